using System.Collections.Concurrent;
using System.Reflection;
using Platform.Android;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using TestSupport;

namespace Halvane.Mediation.Tests.Support;

/// <summary>
/// An engine on a thread of its own (the main thread, as on a device), the SDK's bridge slot
/// pointed at <see cref="Bridge"/>, and a simulated Android side with a scripted bridge class.
/// The test thread plays the part of the platform's other threads.
/// </summary>
public sealed class HalvaneHost : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly ManualEngineClock _clock = new();
    private readonly string _dataPath = TestFiles.NewFolder("halvane");
    private EngineRuntime? _runtime;

    public HalvaneHost()
    {
        // Before anything touches the facade: it reads its bridge once.
        HalvanePlatformBridgeFactory.OverrideForTesting(Bridge);

        // The SDK's state is the process's, and the tests call it from their own threads, outside
        // the engine's: the process's log is this capture.
        EngineLog.SetSinks(Log);
        Android.Register(Json);
        Android.Register(JavaBridge);
        AndroidRuntime.Install(Android);

        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "engine main thread" };
        _thread.Start();
        Run(() =>
        {
            _runtime = new EngineRuntime(new EngineRuntimeOptions
            {
                Clock = _clock,
                PersistentDataPath = _dataPath,
                StartupAssemblies = [typeof(HalvaneSdk).Assembly],
            });
            _runtime.Tick();
        });
        MainThreadId = Run(() => Environment.CurrentManagedThreadId);
    }

    internal SwitchBridge Bridge { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public SimulatedAndroid Android { get; } = new();

    internal FakeJavaBridgeClass JavaBridge { get; } = new();

    internal FakeJsonObjectClass Json { get; } = new();

    public EngineRuntime Runtime => _runtime!;

    public int MainThreadId { get; }

    /// <summary>Back to a fresh state between tests: nothing scripted, nothing logged, the context recorded.</summary>
    public void Reset()
    {
        Frame();
        Bridge.Inner = new FakeBridge();
        JavaBridge.Reset();
        Android.ClearFaults();
        Android.ClearCalls();
        HalvaneSdk.ResetForTesting();
        CaptureMainThreadContext(withContext: true);
        Log.Clear();
    }

    /// <summary>Runs the engine's load-time hook again, on the main thread, with or without its posting context.</summary>
    public void CaptureMainThreadContext(bool withContext)
    {
        var capture = typeof(HalvaneSdk).GetMethods(BindingFlags.Static | BindingFlags.NonPublic)
            .Single(m => m.IsDefined(typeof(ApplicationLoadedAttribute)));
        Run(() =>
        {
            SynchronizationContext.SetSynchronizationContext(withContext ? Runtime.SynchronizationContext : null);
            try
            {
                capture.Invoke(null, null);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(null);
            }
        });
    }

    /// <summary>Runs frames on the main thread.</summary>
    public void Frame(int count = 1) => Run(() =>
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            Runtime.Tick();
        }
    });

    public void Run(Action action) => Run(() =>
    {
        action();
        return 0;
    });

    /// <summary>Runs on the main thread and waits; the action's exception is thrown here.</summary>
    public T Run<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        if (!done.Task.Wait(Patience))
        {
            throw new InvalidOperationException("The main thread did not finish the work.");
        }

        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs on a new thread, as the platform's callbacks do, and waits for it.</summary>
    public static void OnWorker(Action action)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        worker.Start();
        worker.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("The worker failed.", failure);
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(Patience);
        _work.Dispose();
        AndroidRuntime.Install(null);
        HalvanePlatformBridgeFactory.OverrideForTesting(null);
        TestFiles.DeleteFolder(_dataPath);
    }
}
