/*
 * Forwards each bridge call unchanged to Inner and adds no checks or records of its own. The
 * facade reads its bridge only once, so the host gives it this object and tests replace Inner
 * instead. A host reset puts a new FakeBridge there; a test that needs another bridge sets it
 * after the reset.
 */
namespace Halvane.Mediation.Tests.Support;

/// <summary>The facade's bridge for the whole test run; each test points it at the bridge it needs.</summary>
internal sealed class SwitchBridge : IHalvanePlatformBridge
{
    /// <summary>
    /// Read again on each call, so a swap takes effect from the next one, while callbacks already
    /// handed over stay with the earlier bridge. Starting with a fake means there is a target even
    /// before the first reset.
    /// </summary>
    public IHalvanePlatformBridge Inner { get; set; } = new FakeBridge();

    /// <summary>
    /// The callbacks are passed on as they are, so their thread and timing are whatever Inner makes
    /// them.
    /// </summary>
    public void Initialize(HalvanePlatformInitOptions? options, Action<HalvaneInitResult?>? onSuccess, Action<HalvaneError?>? onFailure) => Inner.Initialize(options, onSuccess, onFailure);

    public void LoadRewardVideoAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) => Inner.LoadRewardVideoAd(request, onSuccess, onFailure);

    public bool ShowRewardVideoAd(HalvanePlatformAdHandle? handle) => Inner.ShowRewardVideoAd(handle);

    public void LoadInterstitialAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) => Inner.LoadInterstitialAd(request, onSuccess, onFailure);

    public bool ShowInterstitialAd(HalvanePlatformAdHandle? handle) => Inner.ShowInterstitialAd(handle);

    public void LoadBannerAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) => Inner.LoadBannerAd(request, onSuccess, onFailure);

    public bool ShowBannerAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => Inner.ShowBannerAd(handle, options);

    public void LoadSplashAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) => Inner.LoadSplashAd(request, onSuccess, onFailure);

    public bool ShowSplashAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => Inner.ShowSplashAd(handle, options);

    /// <summary>
    /// Nothing checks which bridge issued the handle: one loaded before a swap goes to the new
    /// Inner.
    /// </summary>
    public void DestroyAd(HalvanePlatformAdHandle? handle) => Inner.DestroyAd(handle);

    public bool IsAdValid(HalvanePlatformAdHandle? handle) => Inner.IsAdValid(handle);

    public void RequestPermissionIfNeeded() => Inner.RequestPermissionIfNeeded();

    public string GetSdkVersion() => Inner.GetSdkVersion();

    public void ShowRewardVideoAutoAd(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener? listener) => Inner.ShowRewardVideoAutoAd(request, listener);

    public void ShowInterstitialAutoAd(HalvaneAdRequest? request, IHalvaneInterstitialAutoAdListener? listener) => Inner.ShowInterstitialAutoAd(request, listener);

    public void ShowBannerAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneBannerAutoAdListener? listener) => Inner.ShowBannerAutoAd(request, options, listener);

    public void ShowSplashAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneSplashAutoAdListener? listener) => Inner.ShowSplashAutoAd(request, options, listener);

    public void PreLoad(HalvaneAdRequest? request, int type) => Inner.PreLoad(request, type);
}
