using System.Net.WebSockets;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using Platform.Content.Net;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Timing;
using Platform.Purchasing;
using Platform.TapTap;
using VASK.AOT.Bootstrap;

namespace PurchaseCrashChild;

/// <summary>
/// One "start" of the game's store against running services: the calling thread as the engine's
/// main thread, a TapTap SDK approving logins of one account, a session on it, and a purchasing
/// service keeping its purchases in a data folder that outlives the start. The store tests drive
/// it in their own process; the crash child drives it in a process that is killed.
/// </summary>
public class StoreSession : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly X509Certificate2 _root;
    private readonly SocketsHttpHandler _handler;
    private readonly HttpMessageHandler? _tapHandler;
    private readonly IDisposable _sdkScope;

    /// <param name="client">The game's TapTap client id and token.</param>
    /// <param name="serviceAddress">The services' base address.</param>
    /// <param name="rootCertificatePath">The services' development root.</param>
    /// <param name="dataPath">The persistent data folder of this start.</param>
    /// <param name="accountName">The TapTap account whose logins are approved.</param>
    /// <param name="prompt">How payments are decided; none pays.</param>
    /// <param name="wrapTapHandler">Wraps the SDK's HTTP handler, to watch its traffic.</param>
    /// <param name="log">Where the engine's log goes; the process's sinks when none.</param>
    public StoreSession((string Id, string Token) client, Uri serviceAddress, string rootCertificatePath, string dataPath, string accountName, Func<PaymentRequest, Task<bool>>? prompt = null, Func<HttpMessageHandler, DelegatingHandler>? wrapTapHandler = null, ILogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(serviceAddress);
        DataPath = dataPath;
        Settings = SettingsRecordReader.Read<VaskTapSdkSettings>($$"""{ "_clientId": "{{client.Id}}", "_clientToken": "{{client.Token}}" }""", "test");
        Engine = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = new ManualEngineClock(),
            PersistentDataPath = dataPath,
            InternetReachable = () => true,
            LogSinks = log is null ? null : [log],
        });
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        _root = X509CertificateLoader.LoadCertificateFromFile(rootCertificatePath);
        _tapHandler = wrapTapHandler?.Invoke(ContentTrust.CreateHandler(_root));
        Sdk = new TapSdk(new TapSdkHostOptions
        {
            ServiceAddress = serviceAddress,
            PinnedRootCertificate = _root,
            DataFolder = dataPath,
            AutoApproveAccount = accountName,
            HttpHandler = _tapHandler,
        });
        Sdk.Init(new TapSdkOptions { ClientId = client.Id, ClientToken = client.Token }, null);
        _sdkScope = TapSdk.Use(Sdk);
        Purchasing = new PurchasingService(new PurchasingHostOptions { DataFolder = dataPath, PaymentPrompt = prompt ?? PurchasingHostOptions.Always(true) });
        _handler = ContentTrust.CreateHandler(_root);
        var settings = SettingsRecordReader.Read<VaskSessionSettings>($$"""{ "_serviceBaseUrl": "{{serviceAddress.ToString().TrimEnd('/')}}", "_requestTimeoutSeconds": 15 }""", "test");
        Session = VaskSessionRuntime.GetOrCreate(settings, BuiltInResources.LoadTemplate("VASK/SessionBlockView"), new VaskSessionClientOptions { HttpHandler = _handler, ConnectWebSocket = ConnectAsync });
        Runtime = VaskTapIapRuntime.GetOrCreate();
    }

    /// <summary>The store settings of the game's client.</summary>
    public VaskTapSdkSettings Settings { get; }

    public string DataPath { get; }

    public EngineRuntime Engine { get; }

    public TapSdk Sdk { get; }

    public PurchasingService Purchasing { get; }

    public VaskSessionRuntime Session { get; }

    public VaskTapIapRuntime Runtime { get; }

    /// <summary>Signs in to TapTap (unless the stored account is there), starts the session with its token and selects a role.</summary>
    public VaskPlayerRole SignIn()
    {
        var account = Await(Sdk.Login.GetCurrentAccountAsync()) ?? Await(Sdk.Login.LoginAsync(["basic_info"]));
        Await(Session.StartSessionAsync(account.AccessToken));
        return Await(Session.SelectPlayerRoleAsync("s001", CancellationToken.None));
    }

    /// <summary>Configures the fallback products and starts the store with the purchasing service in scope; waits until it is ready.</summary>
    public void StartStore()
    {
        Runtime.ConfigureProducts(VaskTapProductCatalog.BuildDefinitions());
        using (PurchasingService.Use(Purchasing))
        {
            Runtime.Initialize(Settings);
        }

        PumpUntil(() => Runtime.IsStoreReady);
    }

    public T Await<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public void PumpUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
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

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        SceneObject.Destroy(Runtime.SceneObject);
        SceneObject.Destroy(Session.SceneObject);
        Engine.Tick();
        typeof(VaskSessionRuntimeBridge).GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        VaskTapProductCatalog.UseFallbackProducts();
        Purchasing.Dispose();
        _sdkScope.Dispose();
        Sdk.Dispose();
        _tapHandler?.Dispose();
        _handler.Dispose();
        _root.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private async Task<WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancellationToken)
    {
        var socket = new ClientWebSocket();
        foreach (var header in headers)
        {
            socket.Options.SetRequestHeader(header.Key, header.Value);
        }

        await socket.ConnectAsync(address, new HttpMessageInvoker(_handler, disposeHandler: false), cancellationToken);
        return socket;
    }
}
