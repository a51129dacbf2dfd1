namespace VASK.AOT.Bootstrap;

/// <summary>One button of the session block dialog: caption, visibility and a one-shot action.</summary>
internal sealed class BlockButtonState
{
    private Action? _onClick;

    public string Caption { get; private set; } = string.Empty;

    public bool Visible { get; private set; }

    public bool Interactable { get; private set; }

    /// <summary>Drops the listener of an earlier showing; shows the button only with a caption and an action.</summary>
    public void Configure(string? caption, Action? action)
    {
        _onClick = null;
        if (string.IsNullOrWhiteSpace(caption) || action is null)
        {
            Visible = false;
            return;
        }

        Visible = true;
        Caption = caption;
        Interactable = true;
        _onClick = () =>
        {
            Interactable = false;
            action();
        };
    }

    public void Click()
    {
        if (Visible && Interactable)
        {
            _onClick?.Invoke();
        }
    }
}
