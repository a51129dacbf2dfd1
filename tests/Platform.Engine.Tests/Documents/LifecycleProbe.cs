namespace Platform.Engine.Tests.Documents;

/// <summary>Writes "Label.call" for wake, enable and start to its own list and to the shared log, when it has one.</summary>
public class LifecycleProbe : Component
{
    public string Label = "Probe";

    public CallLog? Log;

    /// <summary>The calls this very component received (not carried over to copies).</summary>
    public List<string> Calls { get; } = new();

    protected override void OnWake() => Note("wake");

    protected override void OnEnable() => Note("enable");

    protected override void OnStart() => Note("start");

    private void Note(string call)
    {
        Calls.Add(call);
        Log?.Entries.Add(Label + "." + call);
    }
}
