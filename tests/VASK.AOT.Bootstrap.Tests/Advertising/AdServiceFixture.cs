using Halvane.Mediation;
using Platform.Android;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// A fresh engine whose main thread is the test's thread, an Android side of its own with the given
/// advertising class, the service and the SDK facade back at their start, and consent accepted
/// unless asked otherwise. Calls the platform makes on its own threads reach the main thread
/// through the engine's context, which <see cref="Frames"/> pumps. The engine's log is
/// <see cref="Log"/>.
/// </summary>
internal sealed class AdServiceFixture : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly IDisposable _android;
    private readonly string _dataPath = TestFiles.NewFolder("ad-tests");

    /// <param name="builtInResources">False gives the engine an empty built-in resources folder.</param>
    public AdServiceFixture(JavaClass advertising, bool acceptConsent = true, bool builtInResources = true)
    {
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = _dataPath,
            IsDebugBuild = true,
            HostConfiguration = Host,
            StartupAssemblies = [typeof(HalvaneSdk).Assembly],
            LogSinks = [Log],
            BuiltInResourcesRoot = builtInResources ? null : Directory.CreateDirectory(Path.Combine(_dataPath, "no-resources")).FullName,
        });
        Android.Register(advertising);
        _android = AndroidRuntime.Use(Android);
        VaskPrivacyConsent.ResetForTests();
        VaskAdSdkRuntime.ResetForTests();
        HalvaneSdk.ResetForTesting();
        BridgeSwitch.Installed.ShowFailure = null;
        SynchronizationContext.SetSynchronizationContext(Runtime.SynchronizationContext);

        // The first frame runs the SDK's load-time hook: this thread becomes its main thread.
        Frames(1);
        if (acceptConsent)
        {
            VaskPrivacyConsent.Accept("test-agreement");
        }
    }

    public ManualEngineClock Clock { get; } = new();

    public HostConfiguration Host { get; } = new();

    public EngineRuntime Runtime { get; }

    public SimulatedAndroid Android { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Runtime.Tick();
        }
    }

    /// <summary>Runs frames until the condition holds; the platform's worker threads get a moment between frames.</summary>
    public void FramesUntil(Func<bool> condition, string what) => FramePump.Until(() => Frames(1), condition, what);

    public void Dispose()
    {
        VaskAdSdkRuntime.ResetForTests();
        VaskPrivacyConsent.ResetForTests();
        HalvaneSdk.ResetForTesting();
        BridgeSwitch.Installed.ShowFailure = null;
        _android.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        TestFiles.DeleteFolder(_dataPath);
    }
}
