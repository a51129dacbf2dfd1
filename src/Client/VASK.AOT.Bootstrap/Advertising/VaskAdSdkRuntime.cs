using System.Globalization;
using Halvane.Mediation;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The game's rewarded-advert service: starts the advertising SDK once the player has accepted the
/// privacy agreement, holds the installed rewarded placements, and shows one rewarded advert at a
/// time, answering true only for a reward the platform verified. Everything here runs on the main
/// thread (the SDK delivers its outcomes there), so no state is locked.
/// </summary>
public static partial class VaskAdSdkRuntime
{
    internal const string BuiltInSource = "Built-in";
    internal const string UnavailableSource = "Unavailable";

    private const string RewardName = "reward";
    private const int RewardAmount = 1;

    private static bool _isInitializing;
    private static bool _isShowingRewardedAd;
    private static VaskAdSdkSettings? _settings;
    private static HalvaneAdNative? _adNative;
    private static VaskRewardedAdPlacementCatalog? _rewardedPlacementCatalog;

    /// <summary>The SDK reported a successful initialisation.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The initialisation succeeded and the SDK itself confirmed it when it reported back.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>The installed catalogue's revision; 0 without one.</summary>
    public static int RewardedPlacementRevision => GetCatalog()?.Revision ?? 0;

    /// <summary>Where the installed catalogue came from ("Remote", "Built-in"); "Unavailable" without one.</summary>
    public static string RewardedPlacementSource => GetCatalog()?.Source ?? UnavailableSource;

    /// <summary>The installed placements in order; empty without a catalogue.</summary>
    public static IReadOnlyList<VaskRewardedAdPlacementInfo> RewardedPlacements => GetCatalog()?.Placements ?? [];

    /// <summary>
    /// Raised on the main thread with the placement key when a rewarded advert is on the screen.
    /// A show that answers false without it had no advert to show (none available, not ready,
    /// refused), so a caller can tell the player that rather than that the advert was cut short.
    /// </summary>
    public static event Action<string>? RewardedAdShown;

    /// <summary>
    /// Starts the SDK after consent. True when an initialisation was started now or earlier; false
    /// when consent is missing, the settings record is missing or invalid, or the start failed.
    /// </summary>
    public static bool InitializeAfterPrivacyConsent()
    {
        if (!VaskPrivacyConsent.IsAccepted)
        {
            EngineLog.Error("[VASK.Ad] Initialization blocked because privacy consent is not accepted.");
            return false;
        }

        if (IsInitialized || _isInitializing)
        {
            return true;
        }

        if (!TryLoadSettings(out var settings))
        {
            return false;
        }

        _rewardedPlacementCatalog ??= settings.CreateBuiltInRewardedPlacementCatalog();
        _isInitializing = true;
        try
        {
            var channel = settings.GameChannel;
            var config = new HalvaneAdConfig.Builder()
                .WithMediaId(settings.MediaId)
                .WithMediaName(settings.MediaName)
                .WithMediaKey(settings.MediaKey)
                .WithGameChannel(string.IsNullOrWhiteSpace(channel) ? "default" : channel)
                .EnableDebug(settings.EnableDebugInDevelopmentBuild && AppInfo.IsDebugBuild)
                .ShakeEnabled(false)
                .AllowIDFAAccess(false)
                .Build();
            HalvaneSdk.Init(config, OnInitialized, OnInitializationFailed);
            return true;
        }
        catch (Exception ex)
        {
            _isInitializing = false;
            EngineLog.Exception(ex);
            return false;
        }
    }

    /// <summary>Shows one rewarded advert for a built-in placement.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="placement"/> is not a defined placement (raised at once).</exception>
    public static Task<bool> ShowRewardedAdAsync(VaskRewardedAdPlacement placement) =>
        ShowRewardedAdAsync(VaskAdSdkSettings.GetRewardedPlacementKey(placement));

    /// <summary>
    /// Shows one rewarded advert for a placement key (trimmed, case-sensitive). Completes with true
    /// only for a reward the platform verified; every refusal and failure answers false and logs why.
    /// </summary>
    public static Task<bool> ShowRewardedAdAsync(string? placementKey)
    {
        if (!VaskPrivacyConsent.IsAccepted)
        {
            EngineLog.Error("[VASK.Ad] Rewarded ad blocked because privacy consent is not accepted.");
            return Task.FromResult(false);
        }

        var key = placementKey?.Trim();
        var placement = default(VaskRewardedAdPlacementInfo);
        if (string.IsNullOrEmpty(key) || GetCatalog() is not { } catalog || !catalog.TryGet(key, out placement))
        {
            EngineLog.Warning("[VASK.Ad] Rewarded ad placement is not configured. placement:" + placementKey);
            return Task.FromResult(false);
        }

        if (!IsReady)
        {
            EngineLog.Warning("[VASK.Ad] Rewarded ad is not ready. placement:" + key);
            return Task.FromResult(false);
        }

        if (_isShowingRewardedAd)
        {
            EngineLog.Warning("[VASK.Ad] Another rewarded ad is already showing.");
            return Task.FromResult(false);
        }

        var completion = new TaskCompletionSource<bool>();

        // The first outcome wins; the close that follows a verified reward is ignored.
        void Complete(bool rewarded)
        {
            if (completion.Task.IsCompleted)
            {
                return;
            }

            _isShowingRewardedAd = false;
            completion.TrySetResult(rewarded);
        }

        try
        {
            var request = new HalvaneAdRequest.Builder()
                .WithSpaceId(placement.SpaceId)
                .WithRewardName(RewardName)
                .WithRewardAmount(RewardAmount)
                .Build();
            _isShowingRewardedAd = true;
            _adNative ??= HalvaneAdManager.CreateAdNative();
            _adNative.ShowRewardVideoAutoAd(request, new RewardedAdListener(key, Complete));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Complete(false);
        }

        return completion.Task;
    }

    /// <summary>Installs a catalogue, replacing any earlier one.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="catalog"/> is null.</exception>
    internal static void ConfigureRewardedPlacements(VaskRewardedAdPlacementCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _rewardedPlacementCatalog = catalog;
        EngineLog.Info("[VASK.Ad] Rewarded placement catalog applied. source:" + catalog.Source + " "
            + string.Format(CultureInfo.InvariantCulture, "revision:{0} count:{1}", catalog.Revision, catalog.Placements.Count));
    }

    /// <summary>Installs the built-in catalogue; false when the settings record is missing or invalid.</summary>
    internal static bool UseBuiltInRewardedPlacements()
    {
        if (!TryLoadSettings(out var settings))
        {
            return false;
        }

        ConfigureRewardedPlacements(settings.CreateBuiltInRewardedPlacementCatalog());
        return true;
    }

    /// <summary>Back to the state of a new process (tests only).</summary>
    internal static void ResetForTests()
    {
        _isInitializing = false;
        _isShowingRewardedAd = false;
        _settings = null;
        _adNative = null;
        _rewardedPlacementCatalog = null;
        IsInitialized = false;
        IsReady = false;
        RewardedAdShown = null;
    }

    /// <summary>The kept settings, else the built-in record once it has loaded and validated; an unusable record is not kept.</summary>
    private static bool TryLoadSettings(out VaskAdSdkSettings settings)
    {
        if (_settings is { } kept)
        {
            settings = kept;
            return true;
        }

        settings = null!;
        VaskAdSdkSettings? loaded;
        try
        {
            loaded = BuiltInResources.LoadSettings<VaskAdSdkSettings>(VaskAdSdkSettings.ResourcesPath);
            if (loaded is null)
            {
                EngineLog.Error("[VASK.Ad] Missing Resources/" + VaskAdSdkSettings.ResourcesPath + ".asset.");
                return false;
            }

            loaded.ValidateRuntime();
        }
        catch (Exception ex)
        {
            // A malformed record fails like an invalid one; the next use reads it again.
            EngineLog.Exception(ex);
            return false;
        }

        _settings = loaded;
        settings = loaded;
        return true;
    }

    /// <summary>The installed catalogue; without one, the built-in one when the settings load (installed quietly).</summary>
    private static VaskRewardedAdPlacementCatalog? GetCatalog()
    {
        if (_rewardedPlacementCatalog is null && TryLoadSettings(out var settings))
        {
            _rewardedPlacementCatalog = settings.CreateBuiltInRewardedPlacementCatalog();
        }

        return _rewardedPlacementCatalog;
    }

    private static void OnInitialized(HalvaneInitResult? result)
    {
        _isInitializing = false;
        IsInitialized = result is { Success: true };
        IsReady = IsInitialized && HalvaneSdk.IsInitialized;
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[VASK.Ad] Init finished. success:{0} ready:{1} message:{2}",
            IsInitialized,
            IsReady,
            result?.Message));
    }

    private static void OnInitializationFailed(HalvaneError error)
    {
        _isInitializing = false;
        IsInitialized = false;
        IsReady = false;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[VASK.Ad] Init failed. error:{0}", error));
    }

    /// <summary>Tells the subscribers; one that throws is logged and cannot change the show's outcome.</summary>
    private static void ReportShown(string placementKey)
    {
        try
        {
            RewardedAdShown?.Invoke(placementKey);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
