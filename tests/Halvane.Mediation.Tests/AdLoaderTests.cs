/*
 * Drives the advert loader against a FakeBridge, which records the name of each platform call and
 * answers as its properties say. Tests make their calls inside _host.Run where callbacks or events
 * are to be handled on the host's main thread, then compare what the callbacks or a
 * RecordingListener heard with the calls the bridge received. The load-then-show tests also watch
 * the static count of open reward sessions, which has to return to zero.
 */
using Halvane.Mediation.Tests.Support;
using Platform.Engine.Logging;

namespace Halvane.Mediation.Tests;

[Collection(HalvaneCollection.Name)]
public sealed class AdLoaderTests
{
    private static readonly HalvaneAdRequest Request = new HalvaneAdRequest.Builder().WithSpaceId(42).Build();
    private readonly HalvaneHost _host;
    private readonly FakeBridge _bridge = new();
    private readonly HalvaneAdNative _loader;

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance each time while the host is shared.
    /// The same fake goes to the host and to the loader, so both talk to one recorder.
    /// </summary>
    public AdLoaderTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
        _host.Bridge.Inner = _bridge;
        _loader = HalvaneAdManager.CreateAdNative(_bridge);
    }

    [Fact]
    public void An_invalid_request_is_reported_at_once_and_never_reaches_the_bridge()
    {
        var errors = new List<string>();
        _loader.LoadRewardVideoAd(null, _ => errors.Add("loaded"), e => errors.Add(e.Code + ": " + e.Message));
        // Without a listener there is nobody to tell; the call must still return quietly.
        _loader.ShowInterstitialAutoAd(null, null);
        _loader.PreLoad(null, (int)HalvaneAdType.Banner);
        var listener = new RecordingListener();
        _loader.ShowRewardVideoAutoAd(null, listener);

        Assert.Equal(["invalid_request: HalvaneAdRequest cannot be null"], errors);
        // The loader was called directly and not through _host.Run, and it answers on the spot,
        // hence the note about the thread.
        Assert.Equal(["error invalid_request: HalvaneAdRequest cannot be null (off the main thread)"], listener.Heard);
        Assert.Empty(_bridge.Calls);
        Assert.Equal("bridge", Assert.Throws<ArgumentNullException>(() => HalvaneAdManager.CreateAdNative(null)).ParamName);
    }

    [Fact]
    public void A_loaded_advert_is_loaded_until_a_show_is_accepted_and_a_show_before_load_still_reaches_the_platform()
    {
        var ad = _host.Run(() =>
        {
            HalvaneRewardVideoAd? loaded = null;
            _loader.LoadRewardVideoAd(Request, a => loaded = a, null);
            return loaded;
        });
        Assert.NotNull(ad);
        Assert.Equal(("42", true), (ad.SlotId, ad.IsLoaded));

        // A refused show leaves the advert loaded, so it can be tried again; only an accepted one
        // uses it up.
        _bridge.ShowResult = false;
        Assert.False(ad.Show());
        Assert.True(ad.IsLoaded);
        _bridge.ShowResult = true;
        Assert.True(ad.Show());
        Assert.False(ad.IsLoaded);
        // The advert now counts as not loaded, but the call is still passed on and its result
        // returned, with a warning in the log.
        Assert.True(ad.Show());

        // Three shows: the refused one, the accepted one and the one after it. Only the last
        // causes the warning checked below.
        Assert.Equal(["LoadRewardVideoAd", "ShowRewardVideoAd", "ShowRewardVideoAd", "ShowRewardVideoAd"], _bridge.Calls);
        Assert.Equal(["[Halvane] Attempted to show ad before load success. Slot=42"], _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Banner_and_splash_shows_without_options_use_the_default_placement()
    {
        var banner = _host.Run(() =>
        {
            HalvaneBannerAd? loaded = null;
            _loader.LoadBannerAd(Request, a => loaded = a, null);
            return loaded!;
        });
        Assert.True(banner.Show());
        // No options were given, so the bridge must receive the default placement, bottom with
        // offset 0, and not null.
        Assert.Equal((HalvaneBannerAlignment.Bottom, 0), (_bridge.LastShowOptions!.BannerAlignment, _bridge.LastShowOptions.BannerOffset));

        _loader.ShowSplashAutoAd(Request, null);
        Assert.NotNull(_bridge.LastShowOptions);
        _loader.ShowBannerAutoAd(Request, new HalvaneAdShowOptions { BannerAlignment = HalvaneBannerAlignment.Top }, null);
        Assert.Equal(HalvaneBannerAlignment.Top, _bridge.LastShowOptions.BannerAlignment);
    }

    [Fact]
    public void Only_the_rewarded_one_step_show_asks_for_permissions_first()
    {
        var listener = new RecordingListener();
        _loader.ShowRewardVideoAutoAd(Request, listener);
        _loader.ShowInterstitialAutoAd(Request, null);

        // The permission request comes before the rewarded show; the interstitial that follows
        // adds no request of its own.
        Assert.Equal(["RequestPermissionIfNeeded", "ShowRewardVideoAutoAd", "ShowInterstitialAutoAd"], _bridge.Calls);
    }

    [Theory]
    [InlineData("express_feed")]
    [InlineData("native_feed")]
    public void Feed_loads_are_not_supported(string kind)
    {
        HalvaneError? error = null;
        if (kind == "express_feed")
        {
            // The request is null as well, yet the answer is not_supported and not
            // invalid_request.
            _loader.LoadExpressFeedAd(null, null, e => error = e);
        }
        else
        {
            _loader.LoadNativeFeedAd(null, null, e => error = e);
        }

        Assert.Equal("not_supported", error!.Code);
        Assert.Contains(kind, error.Message, StringComparison.Ordinal);
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void Load_then_show_forwards_the_events_and_destroys_the_advert_once_it_closes()
    {
        var listener = new RecordingListener();
        _host.Run(() => _loader.LoadAndShowRewardVideo(Request, listener));
        // The session stays open while the advert is showing, so that later platform events find
        // their listener.
        Assert.Equal(1, HalvaneAdNative.OpenRewardAutoSessions);

        // The second "show" arrives after "close" and must not be heard, because closing has ended
        // the session: five events, four heard.
        foreach (var name in new[] { "show", "click", "reward", "close", "show" })
        {
            _host.Run(() => HalvaneAdEventRouter.HandleNativeEvent(NativeEvents.Json("ad-1", name, NativeEvents.VerifiedReward)));
        }

        Assert.Equal(["show", "click", "reward True 1 'gems' 0 'ok'", "close"], listener.Heard);
        Assert.Equal(["LoadRewardVideoAd", "ShowRewardVideoAd", "DestroyAd ad-1"], _bridge.Calls);
        Assert.Equal(0, HalvaneAdNative.OpenRewardAutoSessions);
    }

    /// <summary>
    /// Each row gives the load error (null when the load succeeds), the fault to set up and the one
    /// line the listener must hear.
    /// </summary>
    public static TheoryData<string?, string, string> LoadThenShowFailures => new()
    {
        { null, "show refused", "error show_failed: ShowRewardVideoAd returned false" },
        { null, "destroy throws", "error show_failed: ShowRewardVideoAd returned false" },
        { "no_fill", "no fill", "error no_fill: nothing to show" },
    };

    [Theory]
    [MemberData(nameof(LoadThenShowFailures))]
    public void Load_then_show_reports_a_failed_load_or_show_and_closes_the_session(string? loadError, string fault, string reported)
    {
        // A null handle id makes the fake fail the load with no_fill; otherwise "ad-1" loads and
        // the refused show is the failure.
        _bridge.LoadHandleId = loadError is null ? "ad-1" : null;
        _bridge.ShowResult = false;
        _bridge.DestroyFailure = fault == "destroy throws" ? new InvalidOperationException("gone") : null;
        var listener = new RecordingListener();

        _host.Run(() => _loader.LoadAndShowRewardVideo(Request, listener));

        // When destroying throws too, the listener still hears only the failed show, and the
        // session is closed all the same.
        Assert.Equal([reported], listener.Heard);
        Assert.Equal(0, HalvaneAdNative.OpenRewardAutoSessions);
        // The exception from destroying turns up as a warning in that case, and in the other rows
        // the warning must be absent.
        Assert.Equal(fault == "destroy throws", _host.Log.Messages(LogLevel.Warning).Contains("[Halvane] Auto reward ad Destroy failed: gone"));
    }
}
