using System.Net.WebSockets;
using System.Reflection;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.Session;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>
/// An engine on a fake clock, the local session service in-process and a session runtime wired to
/// it. The clock drives the monitor's waits; the network is real, so the fixture pumps frames
/// (without moving the clock) until a condition holds, with a generous bound.
/// </summary>
internal sealed class RuntimeFixture : IDisposable
{
    private const int PumpLimit = 8000;

    private RuntimeFixture(SessionServiceHost host, string settingsJson, ILogSink? log)
    {
        Host = host;
        DataPath = TestFiles.NewFolder("session-runtime");
        Engine = new EngineRuntime(new EngineRuntimeOptions { Clock = Clock, PersistentDataPath = DataPath, Version = "2.3.4", LogSinks = log is null ? null : [log] });
        Engine.Tick();
        Settings = SessionTestSettings.FromJson($$"""{ "_serviceBaseUrl": "{{host.BaseUrl}}", "_requestTimeoutSeconds": 15 {{settingsJson}} }""");
        VaskSessionRuntime.QuitHandler = () => Exits.Add("quit");
        VaskSessionRuntime.RestartHandler = () => Exits.Add("restart");
        Runtime = VaskSessionRuntime.GetOrCreate(Settings, Template, ClientOptions);
    }

    public static Template Template => BuiltInResources.LoadTemplate("VASK/SessionBlockView") ?? throw new InvalidOperationException("The block view template is missing.");

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Engine { get; }

    public SessionServiceHost Host { get; }

    public VaskSessionSettings Settings { get; }

    public VaskSessionRuntime Runtime { get; }

    public VaskSessionBlockView View => Runtime.BlockView!;

    public string DataPath { get; }

    public List<string> Exits { get; } = new();

    /// <summary>Engine time of every attempt to open the event socket.</summary>
    public List<double> SocketAttempts { get; } = new();

    /// <summary>While set, opening the event socket fails at once.</summary>
    public bool FailSockets { get; set; }

    /// <summary>Runs before every HTTP request reaches the service; may throw to fake a failure.</summary>
    public Action<HttpRequestMessage>? BeforeRequest { get; set; }

    public VaskSessionClientOptions ClientOptions => new() { ConnectWebSocket = ConnectAsync, HttpHandler = new InterceptingHandler(request => BeforeRequest?.Invoke(request)) };

    /// <summary>
    /// Starts the service (heartbeat interval in its login reply) and the runtime; <paramref name="settingsJson"/>
    /// adds ", field: value" pairs; the engine logs to <paramref name="log"/>, else to the process's sinks.
    /// </summary>
    public static RuntimeFixture Start(int heartbeatSeconds = 10, string settingsJson = "", ILogSink? log = null)
    {
        var host = SessionServiceHost.StartAsync().GetAwaiter().GetResult();
        host.State.HeartbeatIntervalSeconds = heartbeatSeconds;
        return new RuntimeFixture(host, settingsJson, log);
    }

    public double Now => Engine.RealtimeSinceStartup;

    public int Heartbeats(string account = "acc-1") => Host.State.HeartbeatsOf(account).Count;

    public VaskSessionCredential Credential(string account = "acc-1")
    {
        var token = Host.State.IssueAccessToken(account);
        return new VaskSessionCredential(token.Kid, token.TokenType, token.MacKey, token.MacAlgorithm);
    }

    /// <summary>Logs in and waits until the monitor has its socket open and waits for the first interval.</summary>
    public void StartSession(string account = "acc-1")
    {
        Run(() => Runtime.StartSessionAsync(Credential(account), CancellationToken.None));
        var socket = Host.State.WaitForSocketAsync(account);
        PumpUntil(() => socket.IsCompleted, "the event socket");
        Settle();
    }

    /// <summary>Runs an operation on the main thread and pumps frames until it completes; gives its task.</summary>
    public Task<T> Start<T>(Func<Task<T>> operation)
    {
        Task<T>? task = null;
        Engine.SynchronizationContext.Post(_ => task = operation(), null);
        PumpUntil(() => task is { IsCompleted: true }, "the operation to complete");
        return task!;
    }

    public T Run<T>(Func<Task<T>> operation) => Start(operation).GetAwaiter().GetResult();

    public void Run(Func<Task> operation) => Run(async () =>
    {
        await operation();
        return true;
    });

    /// <summary>The failure of an operation run on the main thread.</summary>
    public TException Fails<TException>(Func<Task> operation)
        where TException : Exception
    {
        var task = Start(async () =>
        {
            await operation();
            return true;
        });
        return Assert.IsType<TException>(task.Exception?.InnerException, exactMatch: false);
    }

    /// <summary>A pointer click on a button, on the main thread.</summary>
    public void Click(Platform.Engine.UI.Widgets.Button button)
        => OnMainThread(() => ((Platform.Engine.UI.Input.IPointerClickHandler)button).OnPointerClick(new Platform.Engine.UI.Input.PointerEvent()));

    public void OnMainThread(Action action) => Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>Moves the clock in whole-second steps, letting the monitor finish its work after each.</summary>
    public void Advance(double seconds, double stepSeconds = 1)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(stepSeconds, left);
            Clock.Advance(step);
            left -= step;
            Settle();
        }
    }

    /// <summary>Pumps until the monitor waits on the clock again (or runs no more).</summary>
    public void Settle()
    {
        PumpUntil(() => Runtime.IsMonitorWaiting || !Runtime.IsMonitorRunning, "the monitor to wait");
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }

        PumpUntil(() => Runtime.IsMonitorWaiting || !Runtime.IsMonitorRunning, "the monitor to wait");
    }

    public void PumpUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < PumpLimit; i++)
        {
            Frame();
            if (condition())
            {
                return;
            }

            Thread.Sleep(1);
        }

        throw new TimeoutException("Gave up waiting for " + what + ".");
    }

    public void Frame() => Engine.Tick();

    /// <summary>The service closes the event socket; gives the engine time at which the runtime noticed.</summary>
    public double DropSocket(string account = "acc-1")
    {
        Await(Host.State.CloseSocketsAsync(account));
        PumpUntil(() => Runtime.State != VaskSessionState.Active, "the runtime to notice the drop");
        Settle();
        return Now;
    }

    /// <summary>Waits for a task of the service's controls while frames go on, then settles the monitor.</summary>
    public void Await(Task task)
    {
        PumpUntil(() => task.IsCompleted, "the service");
        task.GetAwaiter().GetResult();
        Settle();
    }

    public void Dispose()
    {
        if (Runtime.IsAlive)
        {
            SceneObject.Destroy(Runtime.SceneObject);
            Engine.Tick();
        }

        typeof(VaskSessionRuntimeBridge).GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        VaskSessionRuntime.ResetExitHandlers();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestFiles.DeleteFolder(DataPath);
    }

    private async Task<WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancellationToken)
    {
        SocketAttempts.Add(Now);
        if (FailSockets)
        {
            throw new WebSocketException("The event socket is unreachable.");
        }

        var socket = new ClientWebSocket();
        foreach (var header in headers)
        {
            socket.Options.SetRequestHeader(header.Key, header.Value);
        }

        await socket.ConnectAsync(address, cancellationToken);
        return socket;
    }
}
