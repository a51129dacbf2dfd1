using BenchmarkDotNet.Attributes;
using Halvane.Mediation;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Benchmarks;

/// <summary>
/// The advertising SDK's main-thread pump on an idle frame (nothing queued): its drain alone, and
/// a whole engine frame with the pump's persistent object in it beside one without the SDK.
/// </summary>
[MemoryDiagnoser]
public class MainThreadPumpBenchmark
{
    private readonly ManualEngineClock _clock = new();
    private EngineRuntime _runtime = null!;
    private EngineRuntime _plainRuntime = null!;
    private HalvaneSdk.MainThreadPump _pump = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plainRuntime = new EngineRuntime(new EngineRuntimeOptions { Clock = _clock, PersistentDataPath = Path.GetTempPath() });
        _plainRuntime.Tick();
        _plainRuntime.Tick();

        // The SDK's load-time hook records this thread as the main thread and makes the pump.
        _runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = _clock,
            PersistentDataPath = Path.GetTempPath(),
            StartupAssemblies = [typeof(HalvaneSdk).Assembly],
        });
        _runtime.Tick();
        _runtime.Tick();
        _pump = SceneObject.FindFirstComponent<HalvaneSdk.MainThreadPump>()
            ?? throw new InvalidOperationException("The pump was not created.");
    }

    [Benchmark]
    public void IdlePumpDrain() => _pump.RunQueuedActions();

    [Benchmark(Baseline = true)]
    public void EngineFrameWithoutSdk()
    {
        _clock.Advance(1.0 / 60);
        _plainRuntime.Tick();
    }

    [Benchmark]
    public void EngineFrameWithPump()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Tick();
    }
}
