using Platform.Engine;

namespace Platform.TapTap;

/// <summary>
/// The TapTap client SDK: one client of the TapTap service holding the connection and the game's
/// credentials, with its modules beside it (login, compliance, analytics, cloud save). The host installs one
/// for the process; a test may scope its own to the current asynchronous flow.
/// </summary>
public sealed class TapSdk : IDisposable
{
    private static readonly AsyncLocal<TapSdk?> Scoped = new();
    private static TapSdk? _installed;

    private readonly TapSdkHostOptions _hostOptions;
    private TapSdkOptions? _coreOptions;
    private IReadOnlyList<ITapModuleOptions> _moduleOptions = [];
    private TapAccountStore? _store;

    public TapSdk(TapSdkHostOptions options, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _hostOptions = options;
        Service = new TapServiceClient(options, clock ?? TimeProvider.System);
        Login = new TapLoginModule(this);
        Compliance = new TapComplianceModule(this);
        Events = new TapEventModule(this);
        CloudSave = new TapCloudSaveModule(this);
    }

    /// <summary>The SDK in use here, or none when no host installed one.</summary>
    public static TapSdk? Current => Scoped.Value ?? Volatile.Read(ref _installed);

    public bool IsInitialized => Volatile.Read(ref _coreOptions) is not null;

    /// <summary>The core options of the last initialisation, or none.</summary>
    public TapSdkOptions? CoreOptions => Volatile.Read(ref _coreOptions);

    /// <summary>The module options of the last initialisation, in the order given.</summary>
    public IReadOnlyList<ITapModuleOptions> ModuleOptions => Volatile.Read(ref _moduleOptions);

    public TapLoginModule Login { get; }

    public TapComplianceModule Compliance { get; }

    public TapEventModule Events { get; }

    public TapCloudSaveModule CloudSave { get; }

    internal TapSdkHostOptions HostOptions => _hostOptions;

    internal TapServiceClient Service { get; }

    internal TapAccountStore Store => _store ?? throw NotInitialized();

    internal string ClientId => CoreOptions?.ClientId ?? throw NotInitialized();

    /// <summary>Installs the process-wide SDK (the desktop host does this once).</summary>
    public static void Install(TapSdk? sdk) => Volatile.Write(ref _installed, sdk);

    /// <summary>Uses <paramref name="sdk"/> for this flow and what it starts, until the scope is disposed.</summary>
    public static IDisposable Use(TapSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        var previous = Scoped.Value;
        Scoped.Value = sdk;
        return new Scope(previous);
    }

    /// <summary>
    /// Initialises the SDK with the core options and the options of the further modules. A later
    /// call replaces the options; the signed-in account and the compliance connection stay.
    /// </summary>
    public void Init(TapSdkOptions options, IReadOnlyList<ITapModuleOptions>? moduleOptions)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.ClientId) || string.IsNullOrWhiteSpace(options.ClientToken))
        {
            throw new ArgumentException("The TapTap client id and client token are required.", nameof(options));
        }

        var folder = _hostOptions.DataFolder ?? (EngineRuntime.Current is null ? null : AppInfo.PersistentDataPath)
            ?? throw new InvalidOperationException("The TapTap SDK needs a data folder for the signed-in account.");
        _store = new TapAccountStore(folder);
        Service.Client = (options.ClientId.Trim(), options.ClientToken.Trim());
        Volatile.Write(ref _moduleOptions, moduleOptions?.ToArray() ?? []);
        Volatile.Write(ref _coreOptions, options);
    }

    public void Dispose()
    {
        Compliance.Exit();
        Service.Dispose();
    }

    internal void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw NotInitialized();
        }
    }

    private static TapException NotInitialized() => new(TapException.NotInitialized, "The TapTap SDK is not initialised.");

    private sealed class Scope(TapSdk? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
