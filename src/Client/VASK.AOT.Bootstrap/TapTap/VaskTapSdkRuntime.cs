using Platform.Engine;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The client's one contact with the TapTap SDK, on the persistent object "VASK TapSDK Runtime":
/// SDK set-up after privacy consent, the signed-in account (login only when none is valid), the
/// compliance check raced against a time-out, and compliance answers that arrive later.
/// </summary>
/// <remarks>
/// The SDK answers compliance on a thread of its own. A waiting check is completed where the
/// answer arrives (its awaiting code resumes on the main thread). A late answer quits, or logs out
/// and loads the first scene: those are engine calls, so they are posted to the main thread.
/// </remarks>
public sealed class VaskTapSdkRuntime : Component
{
    internal const string ObjectName = "VASK TapSDK Runtime";
    internal const string NotInitializedMessage = "TapSDK must be initialized after privacy consent.";
    internal const string TimeoutMessage = "合规认证等待超时，请检查网络后重试。";

    /// <summary>The longest compliance wait a timer takes (just under 2^32 milliseconds); a longer stored time-out waits this long.</summary>
    internal const int MaxComplianceTimeoutSeconds = 4_294_967;

    private static readonly string[] LoginScopes = ["basic_info", "public_profile"];

    private static VaskTapSdkRuntime? _instance;

    private bool _initialized;
    private int _complianceTimeoutSeconds;
    // The check now waiting; it is closed with no result when its time-out wins, so that an answer
    // which gets there after that is known to be a late one.
    private TaskCompletionSource<VaskComplianceResult?>? _complianceCompletion;
    private TapSdk? _sdk;
    private SynchronizationContext? _mainThread;

    public static bool IsInitialized => _instance is { IsAlive: true, _initialized: true };

    /// <summary>The SDK of the initialised runtime, for the client's other TapTap modules (cloud save); none before.</summary>
    internal static TapSdk? InitializedSdk => _instance is { IsAlive: true, _initialized: true } runtime ? runtime._sdk : null;

    /// <summary>The clock of the compliance time-out (a timer, not the frame loop); tests step it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The SDK the runtime was initialised with, or none.</summary>
    internal TapSdk? Sdk => _sdk;

    public static VaskTapSdkRuntime GetOrCreate()
    {
        if (_instance is { IsAlive: true } existing)
        {
            return existing;
        }

        var holder = new SceneObject(ObjectName);
        var runtime = holder.AddComponent<VaskTapSdkRuntime>();
        _instance = runtime;
        holder.MarkPersistent();
        return runtime;
    }

    public void Initialize(VaskTapSdkSettings settings)
    {
        if (_initialized)
        {
            return;
        }

        if (!VaskPrivacyConsent.IsAccepted)
        {
            throw new InvalidOperationException(NotInitializedMessage);
        }

        ArgumentNullException.ThrowIfNull(settings);
        settings.ValidateRuntime();
        _complianceTimeoutSeconds = settings.ComplianceTimeoutSeconds;
        var sdk = TapSdk.Current ?? throw new InvalidOperationException("The TapTap SDK is not available in this host.");
        var core = new TapSdkOptions
        {
            ClientId = settings.ClientId!,
            ClientToken = settings.ClientToken!,
            Region = TapRegion.ChinaMainland,
            PreferredLanguage = TapLanguage.SimplifiedChinese,
            ScreenOrientation = 0,
            EnableLog = AppInfo.IsDebugBuild,
        };
        var events = new TapEventOptions
        {
            Channel = settings.Channel,
            Enabled = true,
            EnableAutoIapEvent = false,
            EnableAutoDeviceLogin = false,
            CollectAdvertiserId = false,
            ReadOaidByReflection = false,
        };
        var compliance = new TapComplianceOptions { UseAgeRange = settings.UseAgeRange, ShowSwitchAccount = settings.ShowSwitchAccount };
        sdk.Init(core, [events, compliance]);
        sdk.Compliance.RegisterComplianceCallback(OnComplianceResult);
        _sdk = sdk;
        _mainThread = EngineRuntime.Current?.SynchronizationContext;
        _initialized = true;
        EngineLog.Info("[VASK TapSDK] Initialized.");
    }

    public async Task<TapAccount> GetOrLoginAsync()
    {
        var sdk = EnsureInitialized();
        var current = await sdk.Login.GetCurrentAccountAsync();
        if (IsValid(current))
        {
            return current!;
        }

        var account = await sdk.Login.LoginAsync(LoginScopes);
        return IsValid(account) ? account : throw new InvalidOperationException("TapTap login did not return a valid account.");
    }

    public async Task<VaskComplianceResult> RunComplianceAsync(TapAccount? account)
    {
        var sdk = EnsureInitialized();
        var userId = !string.IsNullOrWhiteSpace(account?.UnionId) ? account.UnionId : account?.OpenId;
        if (string.IsNullOrWhiteSpace(userId))
        {
            return new VaskComplianceResult(VaskComplianceStatus.RestartLogin, 0, "TapTap account has no usable user ID.");
        }

        // Stored before the start-up call, so an answer delivered during that call reaches this check.
        var completion = new TaskCompletionSource<VaskComplianceResult?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _complianceCompletion, completion);
        sdk.Compliance.Startup(userId);
        using var stopDelay = new CancellationTokenSource();
        var delay = Task.Delay(TimeSpan.FromSeconds(Math.Min(_complianceTimeoutSeconds, MaxComplianceTimeoutSeconds)), Clock, stopDelay.Token);
        var first = await Task.WhenAny(completion.Task, delay);
        Interlocked.CompareExchange(ref _complianceCompletion, null, completion);
        if (first != completion.Task)
        {
            // Closing the check decides, once, between it and an answer that came after the
            // time-out fired but before this line ran: such an answer is a late one, not lost.
            if (!completion.TrySetResult(null) && completion.Task.Result is { } late)
            {
                HandleLateAnswer(late);
            }

            return new VaskComplianceResult(VaskComplianceStatus.RetryableFailure, 0, TimeoutMessage);
        }

        await stopDelay.CancelAsync();
        return (await completion.Task)!.Value;
    }

    public void SetEventUser(TapAccount? account)
    {
        var sdk = EnsureInitialized();
        if (IsValid(account))
        {
            sdk.Events.SetUserId(account!.OpenId!);
        }
    }

    protected override void OnWake()
    {
        if (_instance is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.MarkPersistent();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>The SDK's compliance callback; called on the SDK's thread.</summary>
    internal void OnComplianceResult(int code, string extra)
    {
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VASK TapSDK] Compliance result: code={0}, extra={1}", code, extra));
        var result = MapComplianceResult(code);
        if (Volatile.Read(ref _complianceCompletion) is { } waiting)
        {
            // A check that has its answer keeps the first one; one closed by its time-out has none.
            if (waiting.TrySetResult(result) || waiting.Task.Result is not null)
            {
                return;
            }
        }

        HandleLateAnswer(result);
    }

    /// <summary>A late answer is enforced on the main thread: quitting and loading a scene are engine calls.</summary>
    private void HandleLateAnswer(VaskComplianceResult result)
    {
        if (_mainThread is { } mainThread)
        {
            mainThread.Post(static state => EnforceRuntimeRestriction((VaskComplianceResult)state!), result);
        }
        else
        {
            EnforceRuntimeRestriction(result);
        }
    }

    internal static VaskComplianceResult MapComplianceResult(int code) => code switch
    {
        500 => new VaskComplianceResult(VaskComplianceStatus.Passed, code, string.Empty),
        1000 or 1001 => new VaskComplianceResult(VaskComplianceStatus.RestartLogin, code, "TapTap 账号已退出或切换，请重新登录。"),
        1030 or 1100 => new VaskComplianceResult(VaskComplianceStatus.AccessRestricted, code, "当前账号受游戏时段或适龄限制，暂时无法进入游戏。"),
        1200 or 9002 => new VaskComplianceResult(VaskComplianceStatus.RetryableFailure, code, "合规认证未完成，请重试。"),
        _ => new VaskComplianceResult(VaskComplianceStatus.RetryableFailure, code, "合规认证返回未知状态，请重试。"),
    };

    /// <summary>Acts on a late answer; runs on the main thread.</summary>
    private static void EnforceRuntimeRestriction(VaskComplianceResult result)
    {
        switch (result.Status)
        {
            case VaskComplianceStatus.AccessRestricted:
                EngineLog.Info("[VASK TapSDK] Compliance restricts access now: quitting.");
                AppInfo.Quit();
                break;
            case VaskComplianceStatus.RestartLogin:
                EngineLog.Info("[VASK TapSDK] Compliance asks for a new login: back to the first scene.");
                LogOut(_instance?._sdk ?? TapSdk.Current);
                Scenes.LoadScene(0);
                break;
        }
    }

    /// <summary>Logs out of TapTap and leaves its compliance check, for a new login.</summary>
    internal void LogOut() => LogOut(_sdk);

    private static void LogOut(TapSdk? sdk)
    {
        sdk?.Login.Logout();
        sdk?.Compliance.Exit();
    }

    private static bool IsValid(TapAccount? account) => account is not null && !string.IsNullOrWhiteSpace(account.OpenId);

    private TapSdk EnsureInitialized() =>
        _initialized && _sdk is { } sdk ? sdk : throw new InvalidOperationException(NotInitializedMessage);
}
