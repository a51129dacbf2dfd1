using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.Timing;

namespace Benchmarks;

/// <summary>One steady-state frame of 1,000 active components whose frame callback is empty.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private readonly ManualEngineClock _clock = new();
    private EngineRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = _clock, PersistentDataPath = Path.GetTempPath() });
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("Object " + i).AddComponent<EmptyFrame>();
        }

        // Past the starts: every component is in its steady state.
        _runtime.Tick();
        _runtime.Tick();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Tick();
    }

    public sealed class EmptyFrame : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
