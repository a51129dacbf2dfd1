using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// An on/off control. A click flips it; setting <see cref="IsOn"/> to a new value raises
/// <see cref="onValueChanged"/>. Its <see cref="graphic"/> (the check mark) shows only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;

#pragma warning disable IDE1006 // the names are the scene documents' keys and the events code binds to
    [Serialized]
    private bool isOn;

    public UiEvent<bool> onValueChanged { get; } = new();
#pragma warning restore IDE1006

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    internal override void BeforeLayout()
    {
        if (graphic is not null)
        {
            graphic.StateTint = isOn ? ColorRgba.White : ColorRgba.Clear;
        }
    }
}
