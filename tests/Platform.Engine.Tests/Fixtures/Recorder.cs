/*
 * Component that journals the lifecycle callbacks it receives, so that tests can compare the order
 * of calls across objects. Several recorders interleave in one list only after a test assigns them
 * the same Journal, which it must do before wake to catch the first calls.
 */
namespace Platform.Engine.Tests.Fixtures;

/// <summary>Writes every lifecycle call to a shared journal as "Name.Call".</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "R";

    public Action<Recorder>? OnStartAction { get; set; }

    protected override void OnWake() => Journal.Add(Label + ".wake");

    protected override void OnEnable() => Journal.Add(Label + ".enable");

    protected override void OnStart()
    {
        // Written before the action runs, so anything the action journals comes after the start
        // entry.
        Journal.Add(Label + ".start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnFrame() => Journal.Add(Label + ".frame");

    protected override void OnDisable() => Journal.Add(Label + ".disable");

    protected override void OnApplicationPause(bool paused) => Journal.Add(Label + (paused ? ".pause" : ".resume"));

    protected override void OnDestroyed() => Journal.Add(Label + ".destroyed");
}
