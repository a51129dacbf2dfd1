using System.Net.WebSockets;
using System.Reflection;
using Platform.Content.Net;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Timing;
using Platform.Purchasing;
using Platform.TapTap;
using Services.TapTap;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>
/// The test thread as the engine's main thread, the in-process session, TapTap and commerce
/// services, a TapTap account signed in, a session on it with a role selected, and a purchasing
/// service that pays (or cancels) without the panel, keeping its purchases in a data folder that
/// outlives one "start" when a test asks for a second.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly SocketsHttpHandler _handler;
    private readonly IDisposable _sdkScope;

    public StoreFixture(TapTapTestServices services, string dataPath, Func<PaymentRequest, Task<bool>>? prompt = null, TapTapServiceAccount? account = null)
    {
        Services = services;
        DataPath = dataPath;
        Engine = new EngineRuntime(new EngineRuntimeOptions { Clock = new ManualEngineClock(), PersistentDataPath = dataPath, InternetReachable = () => true });
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        Account = account ?? services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6]);
        Sdk = services.CreateSdk(dataPath, Account.Name);
        Sdk.Init(TapTapTestServices.CoreOptions, null);
        _sdkScope = TapSdk.Use(Sdk);
        Purchasing = new PurchasingService(new PurchasingHostOptions { DataFolder = dataPath, PaymentPrompt = prompt ?? PurchasingHostOptions.Always(true) });
        _handler = ContentTrust.CreateHandler(services.Host.RootCertificate);
        var settings = SettingsRecordReader.Read<VaskSessionSettings>($$"""{ "_serviceBaseUrl": "{{services.Host.BaseAddress.ToString().TrimEnd('/')}}", "_requestTimeoutSeconds": 15 }""", "test");
        Session = VaskSessionRuntime.GetOrCreate(settings, BuiltInResources.LoadTemplate("VASK/SessionBlockView"), new VaskSessionClientOptions { HttpHandler = _handler, ConnectWebSocket = ConnectAsync });
        Runtime = VaskTapIapRuntime.GetOrCreate();
    }

    public TapTapTestServices Services { get; }

    public string DataPath { get; }

    public EngineRuntime Engine { get; }

    public TapTapServiceAccount Account { get; }

    public TapSdk Sdk { get; }

    public PurchasingService Purchasing { get; }

    public VaskSessionRuntime Session { get; }

    public VaskTapIapRuntime Runtime { get; }

    public static VaskTapSdkSettings Settings => SettingsRecordReader.Read<VaskTapSdkSettings>(
        $$"""{ "_clientId": "{{TapTapTestServices.ClientId}}", "_clientToken": "{{TapTapTestServices.ClientToken}}" }""", "test");

    /// <summary>Signs in to TapTap (unless the stored account is there), starts the session with its token and selects a role.</summary>
    public VaskPlayerRole SignIn()
    {
        var account = Await(Sdk.Login.GetCurrentAccountAsync()) ?? Await(Sdk.Login.LoginAsync(["basic_info"]));
        Await(Run(() => Session.StartSessionAsync(account.AccessToken)));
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
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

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

    public void Dispose()
    {
        SceneObject.Destroy(Runtime.SceneObject);
        SceneObject.Destroy(Session.SceneObject);
        Engine.Tick();
        typeof(VaskSessionRuntimeBridge).GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        VaskTapProductCatalog.UseFallbackProducts();
        Purchasing.Dispose();
        _sdkScope.Dispose();
        Sdk.Dispose();
        _handler.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private static Task<T> Run<T>(Func<Task<T>> operation) => operation();

    private static async Task<bool> Run(Func<Task> operation)
    {
        await operation();
        return true;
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
