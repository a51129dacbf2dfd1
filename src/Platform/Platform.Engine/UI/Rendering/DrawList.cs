namespace Platform.Engine.UI.Rendering;

/// <summary>
/// The frame's drawing, in order. The storage is reused from frame to frame, and the previous
/// frame's list is kept so the host can skip drawing when nothing changed.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawCommand[] _previous = new DrawCommand[256];
    private int _previousCount;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>True when this frame's list differs from the previous frame's.</summary>
    public bool Changed { get; private set; } = true;

    internal void Begin()
    {
        (_commands, _previous) = (_previous, _commands);
        _previousCount = Count;
        Count = 0;
    }

    internal void Add(in DrawCommand command)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, Count * 2);
        }

        _commands[Count++] = command;
    }

    internal void End()
    {
        Changed = Count != _previousCount || !Commands.SequenceEqual(_previous.AsSpan(0, _previousCount));
    }

    /// <summary>Forces the next comparison to report a change (after the window was recreated).</summary>
    public void Invalidate() => _previousCount = -1;
}
