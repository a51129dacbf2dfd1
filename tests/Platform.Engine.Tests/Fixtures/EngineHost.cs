using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using TestSupport;

namespace Platform.Engine.Tests.Fixtures;

/// <summary>A fresh runtime on a fake clock with its own data folder and log; steps frames on the test's thread.</summary>
public sealed class EngineHost : IDisposable
{
    /// <param name="pumpClock">What the main thread's pump measures its budget on; real time when none.</param>
    public EngineHost(IReadOnlyList<BuildScene>? scenes = null, Func<Uri, bool>? urlOpener = null, TimeSpan? pumpBudget = null, IEngineClock? pumpClock = null)
    {
        DataPath = TestFiles.NewFolder("engine-tests");
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = DataPath,
            BuildScenes = scenes ?? Array.Empty<BuildScene>(),
            UrlOpener = urlOpener,
            MainThreadPumpBudget = pumpBudget ?? new EngineRuntimeOptions().MainThreadPumpBudget,
            MainThreadPumpClock = pumpClock,
            LogSinks = [Log],
        });
    }

    public ManualEngineClock Clock { get; } = new();

    /// <summary>What the engine logged.</summary>
    public CapturingLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public string DataPath { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public void Dispose()
    {
        TestFiles.DeleteFolder(DataPath);
    }
}
