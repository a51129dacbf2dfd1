/*
 * Checks an ad request and passes it to the platform bridge, either to load an ad object that the
 * caller shows later or to load and show in one step. The four working load methods share the
 * generic Load, which pairs a bridge method with the constructor for its ad type. The feed loads
 * skip the request check, since they report "not_supported" whatever they are given.
 * LoadAndShowRewardVideo builds a one-step show out of an ordinary load, and keeps a session for
 * it in a static table that every instance shares.
 */
namespace Halvane.Mediation;

/// <summary>
/// Loads adverts and shows them in one step. Invalid requests are reported to the operation's
/// failure sink at once, on the calling thread, and never reach the platform; everything else is
/// reported by the platform bridge on the main thread.
/// </summary>
public sealed partial class HalvaneAdNative
{
    /// <summary>
    /// Guards RewardAutoSessions. It is static like the table, because loaders on different threads
    /// can add and remove sessions at the same time.
    /// </summary>
    private static readonly object RewardAutoSessionLock = new();
    /// <summary>
    /// Open sessions by their SessionId. The entry keeps a session reachable from its registration
    /// until Forget removes it.
    /// </summary>
    private static readonly Dictionary<string, AutoRewardVideoSession> RewardAutoSessions = new(StringComparer.Ordinal);

    private readonly IHalvanePlatformBridge _bridge;

    internal HalvaneAdNative(IHalvanePlatformBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        _bridge = bridge;
    }

    /// <summary>How many one-step reward sessions are still open.</summary>
    internal static int OpenRewardAutoSessions
    {
        get { lock (RewardAutoSessionLock) { return RewardAutoSessions.Count; } }
    }

    /// <summary>A loader on the SDK's platform bridge.</summary>
    public static HalvaneAdNative Create() => HalvaneAdManager.CreateAdNative();

    /// <summary>
    /// With a null onLoaded the advert is still loaded and wrapped, but the caller gets no
    /// reference to it.
    /// </summary>
    public void LoadRewardVideoAd(HalvaneAdRequest? request, Action<HalvaneRewardVideoAd>? onLoaded, Action<HalvaneError>? onFailure) =>
        Load(request, onLoaded, onFailure, _bridge.LoadRewardVideoAd, (bridge, handle, spaceId) => HalvaneRewardVideoAd.Create(bridge, handle, spaceId));

    public void LoadInterstitialAd(HalvaneAdRequest? request, Action<HalvaneInterstitialAd>? onLoaded, Action<HalvaneError>? onFailure) =>
        Load(request, onLoaded, onFailure, _bridge.LoadInterstitialAd, (bridge, handle, spaceId) => new HalvaneInterstitialAd(bridge, handle, spaceId));

    public void LoadBannerAd(HalvaneAdRequest? request, Action<HalvaneBannerAd>? onLoaded, Action<HalvaneError>? onFailure) =>
        Load(request, onLoaded, onFailure, _bridge.LoadBannerAd, (bridge, handle, spaceId) => new HalvaneBannerAd(bridge, handle, spaceId));

    public void LoadSplashAd(HalvaneAdRequest? request, Action<HalvaneSplashAd>? onLoaded, Action<HalvaneError>? onFailure) =>
        Load(request, onLoaded, onFailure, _bridge.LoadSplashAd, (bridge, handle, spaceId) => new HalvaneSplashAd(bridge, handle, spaceId));

    /// <summary>Not supported by the bridge: reports "not_supported".</summary>
    public void LoadExpressFeedAd(HalvaneAdRequest? request, Action<IReadOnlyList<HalvaneAd>>? onLoaded, Action<HalvaneError>? onFailure) =>
        onFailure?.Invoke(NotSupported("express_feed"));

    /// <summary>Not supported by the bridge: reports "not_supported".</summary>
    public void LoadNativeFeedAd(HalvaneAdRequest? request, Action<IReadOnlyList<HalvaneAd>>? onLoaded, Action<HalvaneError>? onFailure) =>
        onFailure?.Invoke(NotSupported("native_feed"));

    /// <summary>Loads and shows a rewarded video in one step, asking for the platform's permissions first.</summary>
    public void ShowRewardVideoAutoAd(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener? listener)
    {
        // Taking listener.OnError from a null listener would throw while the delegate is made, so
        // a null listener becomes a null sink. An invalid request is then dropped silently.
        if (!CheckRequest(request, listener is null ? null : listener.OnError))
        {
            return;
        }

        // Comes after the check, so an invalid request does not lead to a permission request.
        HalvaneSdk.RequestPermissionIfNecessary();
        _bridge.ShowRewardVideoAutoAd(request, listener);
    }

    public void ShowInterstitialAutoAd(HalvaneAdRequest? request, IHalvaneInterstitialAutoAdListener? listener)
    {
        if (CheckRequest(request, listener is null ? null : listener.OnError))
        {
            _bridge.ShowInterstitialAutoAd(request, listener);
        }
    }

    public void ShowBannerAutoAd(HalvaneAdRequest? request, IHalvaneBannerAutoAdListener? listener) =>
        ShowBannerAutoAd(request, null, listener);

    public void ShowBannerAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneBannerAutoAdListener? listener)
    {
        if (CheckRequest(request, listener is null ? null : listener.OnError))
        {
            // The bridge gets an options object even when the caller gave none; the defaults are
            // bottom alignment and offset 0.
            _bridge.ShowBannerAutoAd(request, options ?? new HalvaneAdShowOptions(), listener);
        }
    }

    public void ShowSplashAutoAd(HalvaneAdRequest? request, IHalvaneSplashAutoAdListener? listener) =>
        ShowSplashAutoAd(request, null, listener);

    public void ShowSplashAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneSplashAutoAdListener? listener)
    {
        if (CheckRequest(request, listener is null ? null : listener.OnError))
        {
            _bridge.ShowSplashAutoAd(request, options ?? new HalvaneAdShowOptions(), listener);
        }
    }

    /// <summary>Asks the platform to preload adverts of a <see cref="HalvaneAdType"/> kind; an invalid request does nothing.</summary>
    public void PreLoad(HalvaneAdRequest? request, int type)
    {
        // There is no callback to report to, so the sink is null and only the returned bool
        // matters.
        if (CheckRequest(request, null))
        {
            _bridge.PreLoad(request, type);
        }
    }

    /// <summary>
    /// Loads a rewarded video and shows it as soon as it has loaded, reporting to the listener
    /// through a session that destroys the advert when it closes or fails.
    /// </summary>
    internal void LoadAndShowRewardVideo(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener listener)
    {
        // A failed load reaches the listener directly, because no session exists until an advert
        // has loaded.
        LoadRewardVideoAd(
            request,
            ad =>
            {
                if (ad is null)
                {
                    listener.OnError(new HalvaneError("invalid_ad", "Load callback returned null ad"));
                    return;
                }

                var session = new AutoRewardVideoSession(Guid.NewGuid().ToString("N"), ad, listener);
                // Registered before Show, so that a session which ends during the Show call is
                // already in the table and can be removed. Adding it afterwards could leave a
                // finished session behind.
                lock (RewardAutoSessionLock)
                {
                    RewardAutoSessions[session.SessionId] = session;
                }

                // Set before Show, so that events raised while Show is still running reach the
                // session.
                ad.SetRewardAdInteractionListener(session);
                // A refused show goes through the session rather than straight to the listener, so
                // the advert is destroyed as well as the error reported.
                if (!ad.Show())
                {
                    session.Fail(new HalvaneError("show_failed", "ShowRewardVideoAd returned false"));
                }
            },
            error => listener.OnError(error ?? new HalvaneError("load_failed", "LoadRewardVideoAd failed")));
    }

    /// <summary>
    /// Shared body of the typed loads: slot is the bridge method that starts the load, and create
    /// wraps the handle it returns in the matching ad class. TAd must derive from HalvaneAd so that
    /// MarkLoaded can be called on the result.
    /// </summary>
    private void Load<TAd>(
        HalvaneAdRequest? request,
        Action<TAd>? onLoaded,
        Action<HalvaneError>? onFailure,
        Action<HalvaneAdRequest?, Action<HalvanePlatformAdHandle>?, Action<HalvaneError>?> slot,
        Func<IHalvanePlatformBridge, HalvanePlatformAdHandle, long, TAd> create)
        where TAd : HalvaneAd
    {
        if (!CheckRequest(request, onFailure))
        {
            return;
        }

        // Not null here, because CheckRequest returns false for a null request. The id is read
        // now, so the callback does not need the request later.
        var spaceId = request!.SpaceId;
        var bridge = _bridge;
        slot(
            request,
            handle =>
            {
                var ad = create(bridge, handle, spaceId);
                // Marked before onLoaded runs, so a caller that shows the advert inside its
                // callback already has one in the loaded state.
                ad.MarkLoaded();
                onLoaded?.Invoke(ad);
            },
            onFailure);
    }

    /// <summary>
    /// Returns true only for a request that may go to the bridge; otherwise it reports one error to
    /// the sink, if there is one. Null is tested first because SpaceId cannot be read without a
    /// request. A SpaceId of 0 gives "invalid_space_id", while 1 passes.
    /// </summary>
    private static bool CheckRequest(HalvaneAdRequest? request, Action<HalvaneError>? sink)
    {
        if (request is null)
        {
            sink?.Invoke(new HalvaneError("invalid_request", "HalvaneAdRequest cannot be null"));
            return false;
        }

        if (request.SpaceId <= 0)
        {
            sink?.Invoke(new HalvaneError("invalid_space_id", "HalvaneAdRequest.SpaceId must be greater than zero"));
            return false;
        }

        return true;
    }

    private static HalvaneError NotSupported(string kind) =>
        new("not_supported", "The platform bridge does not support " + kind + " ads yet.");

    /// <summary>
    /// Removing an id that is no longer in the table does nothing, so a repeated call is harmless.
    /// </summary>
    private static void Forget(AutoRewardVideoSession session)
    {
        lock (RewardAutoSessionLock)
        {
            RewardAutoSessions.Remove(session.SessionId);
        }
    }
}
