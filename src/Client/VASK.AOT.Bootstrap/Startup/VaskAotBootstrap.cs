using System.Collections;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.UI.Widgets;
using Platform.Modules;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Shared;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The boot scene's component that takes the client from launch to the first game scene: the
/// TapTap settings record, the privacy gate, the hot update (or the built-in release, or the
/// modules already loaded in this process), the game entry switch and the first scene, as one
/// chain of awaited steps on the main thread. Every exception of the chain ends in one failure
/// handler that shows what the player can do next.
/// </summary>
public sealed partial class VaskAotBootstrap : Component
{
    public const string SettingsPath = "VASK/BootstrapSettings";
    public const string HotUpdateSettingsPath = "VASK/HotUpdateSettings";
    public const string NewhandPendingAfterResetKey = "VASK.Newhand.PendingAfterReset";
    public const string EmbeddedReleaseManifestPath = "VASK/release.json";
    public const string HomeSceneName = "Home";
    public const string NewhandSceneName = "NewhandScene";

    private const string LogTag = "[VASK.AOT.Bootstrap] ";
    private const string TapSdkSettingsPath = "VASK/TapSdkSettings";
    private const string ReusedMessage = "Reused the hot update environment already initialized in this process.";

#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private Text? _progressText;

    [Serialized]
    private Slider? _progressBar;

    [Serialized]
    private Button? _retryButton;

    [Serialized]
    private Button? _quitButton;

    [Serialized]
    private VaskBootAccessView? _accessView;

    /// <summary>The session block dialog, handed to the session runtime when start-up creates it.</summary>
    [Serialized]
    private Template? _sessionBlockViewTemplate;
#pragma warning restore IDE0044, CS0649

    private bool _isBooting;

    /// <summary>Once true, no later run in this process runs the hot update again.</summary>
    private static bool _hotUpdateInitializedInProcess;

    /// <summary>The session block dialog's template the scene set.</summary>
    internal Template? SessionBlockViewTemplate => _sessionBlockViewTemplate;

    /// <summary>Whether program modules were loaded in this process; tests replace it.</summary>
    internal Func<bool> ModulesLoaded { get; set; } = static () => HotUpdateStartup.HasLoadedHotfixAssemblies;

    /// <summary>Finds a type by qualified name among the loaded program modules; tests replace it.</summary>
    internal Func<string, Type?> FindProgramType { get; set; } = ModuleLoader.FindType;

    /// <summary>Marks the newhand scene as the next first scene (for downloaded code, after a reset of the player's progress).</summary>
    public static void MarkNewhandPendingAfterReset()
    {
        Preferences.SetInt(NewhandPendingAfterResetKey, 1);
        Preferences.Save();
    }

    /// <summary>Removes the newhand mark (for downloaded code, once the newhand scene is done).</summary>
    public static void MarkNewhandCompleted()
    {
        Preferences.DeleteKey(NewhandPendingAfterResetKey);
        Preferences.Save();
    }

    /// <summary>Puts the process-wide hot-update mark back (tests only).</summary>
    internal static void ResetProcessStateForTests() => _hotUpdateInitializedInProcess = false;

    protected override void OnWake() => AppInfo.TargetFrameRate = 60;

    protected override void OnStart()
    {
        BindButtons();
        _ = BootAsync();
    }

    private void BindButtons()
    {
        if (_retryButton is not null)
        {
            _retryButton.onClick.RemoveAllListeners();
            _retryButton.onClick.AddListener(() => _ = BootAsync());
        }

        if (_quitButton is not null)
        {
            _quitButton.onClick.RemoveAllListeners();
            _quitButton.onClick.AddListener(VaskApplicationExit.Quit);
        }
    }

    /// <summary>One boot run; does nothing while another run waits or after a privacy refusal in this process.</summary>
    internal async Task BootAsync()
    {
        if (_isBooting || VaskPrivacyConsent.IsRejected)
        {
            return;
        }

        _isBooting = true;
        SetFailureActionsVisible(false, false);
        try
        {
            var settings = BuiltInResources.LoadSettings<VaskTapSdkSettings>(TapSdkSettingsPath) ?? throw MissingRecord(TapSdkSettingsPath);
            settings.ValidateRuntime();
            CreateAccessView(settings);
            HideHotUpdatePanel();
            await VaskPrivacyStartupGate.RunAsync(
                settings.PrivacyVersion,
                () => _accessView!.WaitForPrivacyDecisionAsync(settings),
                () => BootAfterPrivacyConsentAsync(settings),
                RejectPrivacyAndQuit);
        }
        catch (Exception error)
        {
            await HandleFailureAsync(error);
        }
        finally
        {
            _isBooting = false;
        }
    }

    private void CreateAccessView(VaskTapSdkSettings settings)
    {
        if (_accessView is null)
        {
            throw new InvalidOperationException("The boot scene has no VaskBootAccessView instance; place one in the scene and assign it to the bootstrap.");
        }

        _accessView.Initialize(settings);
    }

    private async Task BootAfterPrivacyConsentAsync(VaskTapSdkSettings settings)
    {
        ShowHotUpdatePanel("正在检查游戏资源...", 0);
        StartAdvertising();
        await BootOnceAsync(settings);
    }

    private async Task BootOnceAsync(VaskTapSdkSettings settings)
    {
        HotUpdateResult result;
        if (_hotUpdateInitializedInProcess || ModulesLoaded())
        {
            _hotUpdateInitializedInProcess = true;
            result = HotUpdateResult.Skip(ReusedMessage);
            EngineLog.Info(LogTag + "Reusing in-process hot update initialization.");
        }
        else
        {
            var bootstrapSettings = BuiltInResources.LoadSettings<HotUpdateBootstrapSettings>(SettingsPath) ?? throw MissingRecord(SettingsPath);
            var hotUpdateSettings = BuiltInResources.LoadSettings<HotUpdateSettings>(HotUpdateSettingsPath) ?? throw MissingRecord(HotUpdateSettingsPath);
            if (hotUpdateSettings.ForceOfflinePlayMode)
            {
                SetProgress("正在加载内置资源...", 0);
                var manifest = await LoadEmbeddedReleaseManifestAsync();
                result = await HotUpdateStartup.InitializePlayerOfflineAsync(manifest, Log);
            }
            else
            {
                SetProgress("正在检查游戏资源...", 0);
                var manifest = await HotUpdateReleaseManifestClient.FetchAsync(bootstrapSettings, HotUpdateStartup.RuntimePlatformName, Log);
                result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest, Log, OnProgress);
            }

            if (result.Success)
            {
                _hotUpdateInitializedInProcess = true;
            }
        }

        await ContinueBootAsync(result, settings);
    }

    /// <summary>Reads the release manifest copy from the read-only data folder, checking once per frame until the read is done.</summary>
    private async Task<HotUpdateReleaseManifest> LoadEmbeddedReleaseManifestAsync()
    {
        var path = Path.Combine(AppInfo.ReadOnlyDataPath, EmbeddedReleaseManifestPath).Replace('\\', '/');
        var read = File.ReadAllTextAsync(path);
        while (!read.IsCompleted)
        {
            await NextFrameAsync();
        }

        if (!read.IsCompletedSuccessfully)
        {
            var reason = read.Exception?.InnerException?.Message ?? "the read was cancelled";
            throw new InvalidOperationException("Failed to load embedded release manifest: " + reason + ". path=" + path);
        }

        return HotUpdateReleaseManifest.FromJson(read.Result);
    }

    internal async Task ContinueBootAsync(HotUpdateResult result, VaskTapSdkSettings settings)
    {
        if (!result.Success)
        {
            throw new InvalidOperationException(result.Message);
        }

        ConfigureRewardedAdPlacements();
        var access = VaskGameAccessConfigLoader.Load();
        if (!access.AllowEnterGame)
        {
            EngineLog.Warning(LogTag + "Game entry is blocked: " + access.BlockedMessage);
            SetProgress(access.BlockedMessage, 0);
            SetFailureActionsVisible(false, true);
            return;
        }

        SetProgress("正在启动游戏...", 1);
        EngineLog.Info(LogTag + "Startup ready. " + result.Message);
        SetProgress("资源更新完成。", 1);
        EngineLog.Info(LogTag + "Release ready. " + result.Message);
        HideHotUpdatePanel();
        if (!await RunAccountStepsAsync(settings))
        {
            // The player chose to quit in a prompt; the application is closing.
            return;
        }

        await LoadEditorTargetSceneOrHomeAsync();
    }

    private static Task LoadEditorTargetSceneOrHomeAsync() =>
        SceneTransitionService.LoadSceneWithLoadingAsync(ShouldEnterNewhandScene() ? NewhandSceneName : HomeSceneName);

    /// <summary>The newhand mark first, then what the player's saves say; with neither, the newhand scene.</summary>
    internal static bool ShouldEnterNewhandScene()
    {
        if (Preferences.GetInt(NewhandPendingAfterResetKey, 0) != 0)
        {
            return true;
        }

        return SaveStateFirstScene() ?? true;
    }

    private void RejectPrivacyAndQuit()
    {
        _accessView!.ShowExiting();
        VaskApplicationExit.Quit();
    }

    private Task NextFrameAsync()
    {
        var frame = new TaskCompletionSource();
        StartRoutine(OneFrame(frame));
        return frame.Task;
    }

    private static IEnumerator OneFrame(TaskCompletionSource frame)
    {
        yield return null;
        frame.SetResult();
    }

    private static void Log(string line) => EngineLog.Info(line);

    private static InvalidOperationException MissingRecord(string path) => new("Missing Resources/" + path + ".asset.");
}
