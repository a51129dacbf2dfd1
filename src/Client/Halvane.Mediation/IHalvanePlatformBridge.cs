namespace Halvane.Mediation;

/// <summary>
/// The boundary to the platform's advertising SDK. An implementation raises no exception to its
/// caller: failures go to the failure callback, the listener's OnError or a false result. Every
/// callback and listener call reaches game code on the main thread through
/// <see cref="HalvaneSdk.DispatchToMainThread"/>, possibly after the call has returned.
/// </summary>
internal interface IHalvanePlatformBridge
{
    void Initialize(HalvanePlatformInitOptions? options, Action<HalvaneInitResult?>? onSuccess, Action<HalvaneError?>? onFailure);

    void LoadRewardVideoAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure);

    bool ShowRewardVideoAd(HalvanePlatformAdHandle? handle);

    void LoadInterstitialAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure);

    bool ShowInterstitialAd(HalvanePlatformAdHandle? handle);

    void LoadBannerAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure);

    bool ShowBannerAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options);

    void LoadSplashAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure);

    bool ShowSplashAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options);

    /// <summary>Releases the native advert and forgets any pending load bookkeeping for its id.</summary>
    void DestroyAd(HalvanePlatformAdHandle? handle);

    /// <summary>Whether the platform still holds a usable advert; false for a missing handle or id and on any failure.</summary>
    bool IsAdValid(HalvanePlatformAdHandle? handle);

    void RequestPermissionIfNeeded();

    /// <summary>The platform SDK's version; never fails.</summary>
    string GetSdkVersion();

    void ShowRewardVideoAutoAd(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener? listener);

    void ShowInterstitialAutoAd(HalvaneAdRequest? request, IHalvaneInterstitialAutoAdListener? listener);

    void ShowBannerAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneBannerAutoAdListener? listener);

    void ShowSplashAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneSplashAutoAdListener? listener);

    /// <summary>Asks the platform to preload adverts of a <see cref="HalvaneAdType"/> kind; failures are only logged.</summary>
    void PreLoad(HalvaneAdRequest? request, int type);
}
