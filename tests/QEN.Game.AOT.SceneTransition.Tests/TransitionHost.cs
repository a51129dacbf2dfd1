using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using Platform.Engine.UI.Widgets;
using QEN.Game.Presentation.Shared;
using TestSupport;

namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>
/// A fresh engine on a fake clock with a capturing log, and a reset transition service; steps
/// frames on the test's thread. Disposing resets the transition service again.
/// </summary>
public sealed class TransitionHost : IDisposable
{
    /// <param name="resources">The engine's built-in resources folder; the application's by default.</param>
    public TransitionHost(string? resources = null)
    {
        SceneTransitionService.ResetForTests();
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = TestFiles.NewFolder("transition-tests"),
            BuiltInResourcesRoot = resources,
            LogSinks = [Log],
        });
    }

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public CapturingLogSink Log { get; } = new();

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public SceneObject? Overlay => SceneObject.Find("[SceneTransitionService]")?.FindChild("[LoadingOverlay]");

    /// <summary>The overlay's text components in hierarchy order (inactive ones too).</summary>
    public IReadOnlyList<Text> OverlayTexts => Overlay?.GetComponentsInChildren<Text>(includeInactive: true) ?? [];

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the task ends (the content package reads on the main thread, so no frame waits for another thread).</summary>
    public void FramesUntil(Task task, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            Frame(seconds);
        }

        Assert.True(task.IsCompleted, "The transition did not end.");
    }

    public void Dispose() => SceneTransitionService.ResetForTests();
}
