using Platform.Engine;
using Platform.Engine.Logging;

namespace Halvane.Mediation;

/// <summary>
/// The SDK's entry: initialisation, version and permission request, and the hand-over of platform
/// callbacks to the engine's main thread.
/// </summary>
public static partial class HalvaneSdk
{
    private const string PumpObjectName = "HalvaneMainThreadPump";

    // Created in this order when the class is first used.
    private static readonly IHalvanePlatformBridge Bridge = HalvanePlatformBridgeFactory.Create();
    private static readonly Queue<Action> PendingActions = new();
    private static readonly object PendingActionsLock = new();

    private static readonly SendOrPostCallback RunPosted = static state => RunLogged((Action)state!);
    private static readonly SendOrPostCallback EnsurePumpPosted = static _ => EnsureMainThreadPump();

    private static SynchronizationContext? _mainThreadContext;
    private static int _mainThreadId;
    private static MainThreadPump? _pump;

    /// <summary>True once the platform has reported a successful initialisation. Written on the main thread only.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>True on the main thread recorded when the application loaded.</summary>
    public static bool IsMainThread
    {
        get
        {
            var id = Volatile.Read(ref _mainThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Starts the SDK. Exactly one outcome is reported, on the main thread: <paramref name="onSuccess"/>
    /// or <paramref name="onFailure"/> (either may be omitted).
    /// </summary>
    public static void Init(HalvaneAdConfig? config, Action<HalvaneInitResult>? onSuccess = null, Action<HalvaneError>? onFailure = null)
    {
        if (IsInitialized)
        {
            EngineLog.Info("[Halvane] Initialize called, but SDK is already initialized.");
            DispatchToMainThread(() => onSuccess?.Invoke(HalvaneInitResult.AlreadyInitialized()));
            return;
        }

        var options = config?.ToPlatformOptions();
        if (options is null)
        {
            HalvaneAdManager.Clear();
            var error = new HalvaneError(
                "invalid_config",
                config is null ? "HalvaneAdConfig cannot be null" : "Failed to map HalvaneAdConfig to native options");
            EngineLog.Error(error.ToString());
            DispatchToMainThread(() => onFailure?.Invoke(error));
            return;
        }

        HalvaneAdManager.ApplyConfig(config);
        Bridge.Initialize(
            options,
            result => DispatchToMainThread(() =>
            {
                IsInitialized = result is { Success: true };
                onSuccess?.Invoke(result ?? HalvaneInitResult.Ok("bridge_returned_null"));
            }),
            error => DispatchToMainThread(() =>
            {
                IsInitialized = false;
                onFailure?.Invoke(error ?? new HalvaneError("bridge_error", "Initialization failed"));
            }));
    }

    /// <summary>Asks the platform for the permissions its SDK needs.</summary>
    public static void RequestPermissionIfNecessary() => Bridge.RequestPermissionIfNeeded();

    [Obsolete("Use RequestPermissionIfNecessary() instead.")]
    public static void RequestPermissionIfNeeded() => RequestPermissionIfNecessary();

    /// <summary>The platform SDK's version, or "unknown".</summary>
    public static string GetVersion()
    {
        // A bridge of another platform may still hand back nothing.
        return Bridge.GetSdkVersion() ?? "unknown";
    }

    [Obsolete("Use GetVersion() instead.")]
    public static string GetSdkVersion() => GetVersion();

    internal static IHalvanePlatformBridge GetBridge() => Bridge;

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread: at once when called there, else posted to
    /// the main thread's context, else queued for the pump. An exception from the action is logged.
    /// </summary>
    internal static void DispatchToMainThread(Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (IsMainThread)
        {
            RunLogged(action);
            return;
        }

        if (Volatile.Read(ref _mainThreadContext) is { } context)
        {
            context.Post(RunPosted, action);
            return;
        }

        lock (PendingActionsLock)
        {
            PendingActions.Enqueue(action);
        }

        EnsureMainThreadPump();
        Volatile.Read(ref _pump)?.Wake();
    }

    /// <summary>Lets the SDK be initialised again; only tests need this.</summary>
    internal static void ResetForTesting()
    {
        IsInitialized = false;
        HalvaneAdManager.Clear();
    }

    /// <summary>Run by the engine on the main thread when the application loads, before the first scene.</summary>
    [ApplicationLoaded]
    private static void CaptureMainThreadContext()
    {
        Volatile.Write(ref _mainThreadContext, SynchronizationContext.Current);
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        EnsureMainThreadPump();
    }

    private static void EnsureMainThreadPump()
    {
        if (Volatile.Read(ref _pump) is { IsAlive: true } || !AppInfo.IsRunning)
        {
            return;
        }

        if (IsMainThread)
        {
            var holder = new SceneObject(PumpObjectName);
            holder.MarkPersistent();
            Volatile.Write(ref _pump, holder.AddComponent<MainThreadPump>());
            return;
        }

        // Without a context the queued actions wait until a pump exists.
        Volatile.Read(ref _mainThreadContext)?.Post(EnsurePumpPosted, null);
    }

    private static void RunLogged(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
