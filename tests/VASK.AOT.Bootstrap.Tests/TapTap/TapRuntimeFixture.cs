using System.Security.Cryptography.X509Certificates;
using Platform.Content.Net;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.TapTap;
using Services.TapTap;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.TapTap;

/// <summary>
/// An engine whose first build scene is the boot scene, the test thread as its main thread, an
/// SDK on the in-process services signed in for an account of its own, and the TapTap runtime
/// with its time-out on a manual clock. The network is real, so frames are pumped until a
/// condition holds, with a generous bound.
/// </summary>
internal sealed class TapRuntimeFixture : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly X509Certificate2? _root;
    private readonly HttpMessageHandler? _handler;

    /// <param name="wrapHandler">Wraps the SDK's HTTP handler (one that trusts the services' root), to watch or hold its requests.</param>
    public TapRuntimeFixture(TapTapTestServices services, string? unionId = null, bool acceptConsent = true, Func<HttpMessageHandler, HttpMessageHandler>? wrapHandler = null)
    {
        Services = services;
        DataPath = TestFiles.NewFolder("tap-runtime");
        Engine = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = new ManualEngineClock(),
            PersistentDataPath = DataPath,
            BuildScenes = [BuildScene.FromResource("Boot", "Scenes/Boot")],
            LogSinks = [Log],
        });
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        VaskPrivacyConsent.ResetForTests();
        if (acceptConsent)
        {
            VaskPrivacyConsent.Accept("1");
        }

        Account = services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6], unionId);
        if (wrapHandler is null)
        {
            Sdk = services.CreateSdk(DataPath, Account.Name);
        }
        else
        {
            _root = X509CertificateLoader.LoadCertificateFromFile(services.Host.RootCertificatePath);
            _handler = wrapHandler(ContentTrust.CreateHandler(_root));
            Sdk = new TapSdk(new TapSdkHostOptions { ServiceAddress = services.Host.BaseAddress, DataFolder = DataPath, AutoApproveAccount = Account.Name, HttpHandler = _handler });
        }

        Runtime = VaskTapSdkRuntime.GetOrCreate();
        Runtime.Clock = Time;
    }

    public TapTapTestServices Services { get; }

    public TapTapServiceAccount Account { get; }

    public EngineRuntime Engine { get; }

    public string DataPath { get; }

    public TapSdk Sdk { get; }

    public VaskTapSdkRuntime Runtime { get; }

    public ManualTimeProvider Time { get; } = new();

    /// <summary>Every log line with whether it was written on the main thread.</summary>
    public ThreadLog Log { get; } = new();

    public static VaskTapSdkSettings Settings(int timeoutSeconds = 180, string clientId = TapTapTestServices.ClientId, bool useAgeRange = true, string channel = " ") =>
        SettingsRecordReader.Read<VaskTapSdkSettings>(
            $$"""
            { "_clientId": "{{clientId}}", "_clientToken": "{{TapTapTestServices.ClientToken}}", "_privacyVersion": "1",
              "_complianceTimeoutSeconds": {{timeoutSeconds}}, "_useAgeRange": {{(useAgeRange ? "true" : "false")}},
              "_showSwitchAccount": false, "_channel": "{{channel}}" }
            """,
            "test");

    /// <summary>Initialises the runtime with this fixture's SDK in scope.</summary>
    public void Initialize(VaskTapSdkSettings? settings = null)
    {
        using (TapSdk.Use(Sdk))
        {
            Runtime.Initialize(settings ?? Settings());
        }
    }

    /// <summary>Initialises and signs in.</summary>
    public TapAccount SignIn(int timeoutSeconds = 180)
    {
        Initialize(Settings(timeoutSeconds));
        return Await(Runtime.GetOrLoginAsync());
    }

    /// <summary>
    /// Moves the manual clock from a thread of its own, as a timer fires: what awaits the timer on
    /// the main thread then resumes at the next frame, not inside this call.
    /// </summary>
    public void AdvanceOnTimerThread(TimeSpan by) => OnOtherThread(() => Time.Advance(by));

    /// <summary>Delivers a compliance answer as the SDK does, from a thread of its own; returns once the runtime has handled it.</summary>
    public void Answer(int code, string extra = "") => OnOtherThread(() => Runtime.OnComplianceResult(code, extra));

    /// <summary>Runs the action on a thread of its own and waits for it (a task waited on could run inline on this thread).</summary>
    private static void OnOtherThread(Action action)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        })
        { IsBackground = true };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    public T Await<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the condition holds; fails after a generous bound.</summary>
    public void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition did not come true.");
            }

            Engine.Tick();
            Thread.Sleep(1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick();
        }
    }

    public void Dispose()
    {
        SceneObject.Destroy(Runtime.SceneObject);
        Engine.Tick();
        Sdk.Dispose();
        _handler?.Dispose();
        _root?.Dispose();
        VaskPrivacyConsent.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        TestFiles.DeleteFolder(DataPath);
    }

    /// <summary>Log lines with the thread they were written on.</summary>
    internal sealed class ThreadLog : ILogSink
    {
        private readonly Lock _lock = new();
        private readonly List<(string Message, bool OnMainThread)> _lines = new();

        public IReadOnlyList<(string Message, bool OnMainThread)> Lines
        {
            get
            {
                lock (_lock)
                {
                    return _lines.ToArray();
                }
            }
        }

        public bool Has(string start) => Lines.Any(line => line.Message.StartsWith(start, StringComparison.Ordinal));

        public void Write(LogLevel level, string message)
        {
            lock (_lock)
            {
                _lines.Add((message, MainThread.IsCurrent));
            }
        }
    }
}
