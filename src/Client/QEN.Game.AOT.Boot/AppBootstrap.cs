using System.Reflection;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Routines;
using Platform.Engine.UI.Widgets;
using Platform.Modules;
using Platform.TapTap;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.Presentation.Boot;

/// <summary>
/// The login scene's start-up: a login button and a privacy-agreement toggle, TapTap login and
/// compliance with their own wait, automatic login once a login has passed compliance, the
/// settings-driven hot update, then the scene "home" through the scene transition service (found
/// by name) or, without it, straight from the build. Its only feedback to the player is the login
/// button's state and the agreement's flash; every message goes to the engine log.
/// </summary>
/// <remarks>
/// The SDK delivers compliance answers on a thread of its own. They are handled where they
/// arrive: the waiting check is completed (its awaiting code resumes on the main thread) and the
/// login button's switch is set, nothing more. One login attempt runs at a time: from its start
/// until it fails (or, once it has passed, while the scene changes) nothing enables the button
/// and a click that still arrives is ignored.
/// </remarks>
public sealed partial class AppBootstrap : Component
{
    public const string PrivacyAutoLoginPrefsKey = "qen.boot.privacy_auto_login_enabled";
    public const string HomeSceneName = "home";
    public const string SceneTransitionTypeName = "QEN.Game.Presentation.Shared.SceneTransitionService, QEN.Game.AOT.SceneTransition";
    public const string SceneTransitionMethodName = "LoadSceneWithLoading";
    public const string AudioConfigTypeName = "AudioConfig, QEN.Game.Hotfix";
    public const string MapDebugConfigTypeName = "QEN.Game.Infrastructure.Config.MapDebugConfig, QEN.Game.Hotfix";

    private const string LogTag = "[AppBootstrap] ";
    private static readonly string[] LoginScopes = ["basic_info", "public_profile"];

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private SceneObject? _loginPanel;

    [Serialized]
    private Button? _loginButton;

    [Serialized]
    private Toggle? _privacyAgreementToggle;

    [Serialized]
    private SceneObject? _privacyAgreementObject;
#pragma warning restore IDE0044, CS0649

    private bool _tapSdkInitialized;
    private bool _complianceCallbackRegistered;
    private TaskCompletionSource<bool>? _complianceFlowTcs;
    private RoutineHandle? _privacyAgreementPromptRoutine;
    private bool _autoLoginAttempted;
    private bool _attemptRunning;

    private AppBootstrapSettings _settings = new();
    private TapSdk? _sdk;

    /// <summary>The application's TapTap client id, from the shell's settings.</summary>
    public string ClientId => _settings.ClientId;

    /// <summary>The application's TapTap client token, from the shell's settings; a credential.</summary>
    public string ClientToken => _settings.ClientToken;

    /// <summary>The clock of the compliance wait (a timer, not the frame loop); tests step it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The hot update run after a passed compliance; tests replace it.</summary>
    internal Func<Action<string>, Task<HotUpdateResult>> HotUpdate { get; set; } = static log => HotUpdateStartup.InitializeAsync(log);

    /// <summary>The qualified name the scene transition service is looked up by; tests point it elsewhere.</summary>
    internal string TransitionTypeName { get; set; } = SceneTransitionTypeName;

    /// <summary>True while the agreement is flashing.</summary>
    internal bool IsPrivacyPromptRunning => _privacyAgreementPromptRoutine is not null;

    /// <summary>The task of the automatic login started with the scene (tests await it).</summary>
    internal Task AutoLogin { get; private set; } = Task.CompletedTask;

    /// <summary>The task of the last login started by the button (tests await it).</summary>
    internal Task LastLogin { get; private set; } = Task.CompletedTask;

    /// <summary>Looks the transition service up by name and asks it for "home"; loads "home" from the build when it is not there.</summary>
    internal static void LoadHomeScene(string transitionTypeName)
    {
        try
        {
            var method = ModuleLoader.FindType(transitionTypeName)?.GetMethod(SceneTransitionMethodName, BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
            if (method is not null)
            {
                method.Invoke(null, [HomeSceneName]);
                return;
            }
        }
        catch (Exception ex)
        {
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            EngineLog.Warning(LogTag + "热更场景切换服务调用失败，将回退 Build Settings：" + cause.Message);
        }

        Scenes.LoadScene(HomeSceneName);
    }

    protected override void OnWake() =>
        _settings = BuiltInResources.LoadSettings<AppBootstrapSettings>(AppBootstrapSettings.ResourcePath) ?? new AppBootstrapSettings();

    protected override void OnStart()
    {
        LogAotRuntimeDiagnostics();
        ShowLoginPanel();
        AutoLogin = TryAutoLoginIfEligible();
    }

    private static void LogAotRuntimeDiagnostics()
    {
        static string State(string typeName) => ModuleLoader.FindType(typeName) is null ? "MISSING" : "OK";
        EngineLog.Info(LogTag + "AOT Runtime 类型检查：AudioConfig=" + State(AudioConfigTypeName) + ", MapDebugConfig=" + State(MapDebugConfigTypeName));
    }

    private static bool HasOpenId(TapAccount? account) => !string.IsNullOrEmpty(account?.OpenId);

    private void ShowLoginPanel()
    {
        _loginPanel?.SetActive(true);
        RefreshLoginButtonState();
        if (_loginButton is not null)
        {
            EnsureLoginButtonReceivesPointerEvents();
            _loginButton.onClick.RemoveAllListeners();
            _loginButton.onClick.AddListener(OnLoginButtonClicked);
            _loginButton.interactable = true;
        }

        if (_privacyAgreementToggle is not null)
        {
            _privacyAgreementToggle.onValueChanged.RemoveListener(OnPrivacyAgreementChanged);
            _privacyAgreementToggle.onValueChanged.AddListener(OnPrivacyAgreementChanged);
        }
    }

#pragma warning disable IDE1006 // the name the shell's automatic-login step goes by
    private async Task TryAutoLoginIfEligible()
#pragma warning restore IDE1006
    {
        if (_autoLoginAttempted)
        {
            return;
        }

        _autoLoginAttempted = true;
        if (Preferences.GetInt(PrivacyAutoLoginPrefsKey, 0) != 1)
        {
            return;
        }

        if (_privacyAgreementToggle is not null && _privacyAgreementToggle.SceneObject.ActiveInHierarchy)
        {
            _privacyAgreementToggle.IsOn = true;
        }

        if (!BeginAttempt())
        {
            return;
        }

        try
        {
            var account = await _sdk!.Login.GetCurrentAccountAsync();
            if (!HasOpenId(account))
            {
                EndAttempt();
                return;
            }

            await OnLoginSuccessAsync(account!);
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LogTag + "自动登录失败：" + ex.Message);
            EndAttempt();
        }
    }

    private void OnLoginButtonClicked() => LastLogin = LoginAsync();

    private async Task LoginAsync()
    {
        if (Volatile.Read(ref _attemptRunning))
        {
            return;
        }

        if (!IsPrivacyAgreementAccepted())
        {
            EngineLog.Warning(LogTag + "请先同意隐私政策后再登录。");
            PromptPrivacyAgreement();
            return;
        }

        if (!BeginAttempt())
        {
            return;
        }

        try
        {
            var account = await _sdk!.Login.GetCurrentAccountAsync();
            if (!HasOpenId(account))
            {
                account = await _sdk.Login.LoginAsync(LoginScopes);
            }

            if (HasOpenId(account))
            {
                await OnLoginSuccessAsync(account!);
            }
            else
            {
                EngineLog.Warning(LogTag + "登录未返回有效账号。");
                EndAttempt();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LogTag + "登录失败：" + ex.Message);
            EndAttempt();
        }
    }

    /// <summary>
    /// Starts an attempt: disables the button and sets the SDK up. A set-up that fails ends the
    /// attempt with the button still disabled, as nothing after it can run; the reason goes to
    /// the log.
    /// </summary>
    private bool BeginAttempt()
    {
        Volatile.Write(ref _attemptRunning, true);
        if (_loginButton is not null)
        {
            _loginButton.interactable = false;
        }

        try
        {
            InitTapSDK();
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TapException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(LogTag + "TapTap SDK 初始化失败：" + ex.Message);
            Volatile.Write(ref _attemptRunning, false);
            return false;
        }
    }

    /// <summary>Ends a failed attempt: the button may be pressed again.</summary>
    private void EndAttempt()
    {
        Volatile.Write(ref _attemptRunning, false);
        RefreshLoginButtonState();
    }

#pragma warning disable IDE1006 // the name the shell's set-up step goes by
    private void InitTapSDK()
#pragma warning restore IDE1006
    {
        if (_tapSdkInitialized)
        {
            return;
        }

        var sdk = TapSdk.Current ?? throw new InvalidOperationException("TapTap SDK 在此宿主中不可用。");
        var core = new TapSdkOptions
        {
            ClientId = ClientId,
            ClientToken = ClientToken,
            Region = TapRegion.ChinaMainland,
            EnableLog = AppInfo.IsDebugBuild,
        };
        var analytics = new TapEventOptions
        {
            Channel = "TapTap",
            EnableAutoIapEvent = false,
            ReadOaidByReflection = false,
        };
        var compliance = new TapComplianceOptions { UseAgeRange = true, ShowSwitchAccount = true };
        sdk.Init(core, [analytics, compliance]);
        _sdk = sdk;
        if (!_complianceCallbackRegistered)
        {
            sdk.Compliance.RegisterComplianceCallback(OnTapComplianceResult);
            _complianceCallbackRegistered = true;
        }

        _tapSdkInitialized = true;
    }

    private async Task OnLoginSuccessAsync(TapAccount account)
    {
        if (!await WaitForTapComplianceAsync(account))
        {
            EngineLog.Warning(LogTag + "防沉迷未通过，中止进入游戏。");
            EndAttempt();
            return;
        }

        Preferences.SetInt(PrivacyAutoLoginPrefsKey, 1);
        Preferences.Save();
        _sdk!.Events.SetUserId(account.OpenId!);
        var result = await HotUpdate(static line => EngineLog.Info(line));
        if (result.Success)
        {
            EngineLog.Info(LogTag + "登录成功，openId=" + account.OpenId + "，跳转 Home。" + result.Message);
            LoadHomeScene(TransitionTypeName);
            return;
        }

        EngineLog.Error(result.Message);
        EndAttempt();
    }

    /// <summary>Enables the login button, unless a login attempt runs (the agreement toggle and late compliance answers ask too).</summary>
    private void RefreshLoginButtonState()
    {
        if (_loginButton is not null && !Volatile.Read(ref _attemptRunning))
        {
            _loginButton.interactable = true;
        }
    }

    private void EnsureLoginButtonReceivesPointerEvents()
    {
        if (_loginButton is null)
        {
            return;
        }

        if (_loginPanel is not null)
        {
            foreach (var text in _loginPanel.GetComponentsInChildren<Text>(includeInactive: true))
            {
                text.catchesTouches = false;
            }
        }

        _loginButton.SceneObject.SetAsLastSibling();
    }
}
