using Game.RedDot.Presentation;

namespace Game.RedDot.Tests;

/// <summary>Records every call it gets, in a log shared with the other views of a test.</summary>
internal sealed class RecordingView : IRedDotView
{
    private readonly List<string> _log;

    public RecordingView(string name, List<string> log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }

    public bool? Visible { get; private set; }

    public int Calls { get; private set; }

    public void SetVisible(bool visible)
    {
        Visible = visible;
        Calls++;
        _log.Add(Name);
    }
}
