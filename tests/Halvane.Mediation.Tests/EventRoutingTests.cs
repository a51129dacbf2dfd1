/*
 * Follows native event payloads from HalvaneAdEventRouter to the rewarded advert with the matching
 * handle, and on to its C# events and listener. Each test that needs an advert loads it through
 * the fake bridge under a chosen handle, then sends JSON naming that handle. Event handlers and
 * listener callbacks write to the same recording listener, so one list shows both what arrived and
 * in which order. The router's entries are static, which is why the host is reset before each
 * test.
 */
using System.Runtime.CompilerServices;
using Halvane.Mediation.Tests.Support;
using Platform.Engine;
using Platform.Engine.Logging;

namespace Halvane.Mediation.Tests;

[Collection(HalvaneCollection.Name)]
public sealed class EventRoutingTests
{
    private readonly HalvaneHost _host;
    private readonly FakeBridge _bridge = new();
    private readonly RecordingListener _heard = new();

    public EventRoutingTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
    }

    [Fact]
    public void A_reward_event_raises_reward_verified_and_then_tells_the_listener_the_same_record()
    {
        var ad = LoadRewarded("route-1");
        HalvaneRewardVerificationEventArgs? raised = null;
        ad.RewardVerified += args =>
        {
            raised = args;
            _heard.Add("event");
        };

        Send(NativeEvents.Json("route-1", "reward", NativeEvents.VerifiedReward));

        // The order matters as well as the content: subscribers to RewardVerified run before the
        // listener is told.
        Assert.Equal(["event", "reward True 1 'gems' 0 'ok'"], _heard.Heard);
        Assert.Same(raised, _heard.LastReward);
    }

    /// <summary>
    /// The rows that expect nothing cover an unknown event, a name in the wrong case, a reward
    /// without its details, a handle that is not registered, an empty handle, empty text and the
    /// JSON literal null.
    /// </summary>
    public static TheoryData<string, string[]> Events => new()
    {
        { NativeEvents.Json("route-1", "show"), ["Shown", "show"] },
        { NativeEvents.Json("route-1", "click"), ["Clicked", "click"] },
        { NativeEvents.Json("route-1", "close"), ["Closed", "close"] },
        { NativeEvents.Json("route-1", "impression"), [] },
        { NativeEvents.Json("route-1", "Show"), [] },
        { NativeEvents.Json("route-1", "reward"), [] },
        { NativeEvents.Json("other", "show"), [] },
        { NativeEvents.Json("", "show"), [] },
        { "", [] },
        { "null", [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_name_reaches_its_event_and_listener_and_anything_else_does_nothing(string payload, string[] expected)
    {
        var ad = LoadRewarded("route-1");
        ad.Shown += () => _heard.Add("Shown");
        ad.Clicked += () => _heard.Add("Clicked");
        ad.Closed += () => _heard.Add("Closed");
        ad.RewardVerified += _ => _heard.Add("RewardVerified");

        Send(payload);

        Assert.Equal(expected, _heard.Heard);
        // These payloads are dropped silently; the parse warning is kept for text that is not
        // JSON.
        Assert.Empty(_host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Text_that_is_not_json_is_dropped_with_the_parse_warning()
    {
        LoadRewarded("route-1");

        Send("not json");

        Assert.Empty(_heard.Heard);
        var warning = Assert.Single(_host.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("[Halvane] Failed to parse native ad event: ", warning, StringComparison.Ordinal);
        // The raw payload ends the warning on its own line, so a log shows exactly what could not
        // be parsed.
        Assert.EndsWith("\nnot json", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void After_destroy_the_events_of_its_handle_are_ignored()
    {
        var ad = LoadRewarded("route-1");
        _host.Run(ad.Destroy);

        Send(NativeEvents.Json("route-1", "show"));

        Assert.Empty(_heard.Heard);
        Assert.False(ad.IsLoaded);
        // Destroy must also reach the platform, and it is the last call the bridge sees; the later
        // event causes no further one.
        Assert.Equal("DestroyAd route-1", _bridge.Calls[^1]);
    }

    [Fact]
    public void The_entry_of_an_advert_nobody_keeps_is_removed_when_its_next_event_arrives()
    {
        // The advert is loaded in a separate method that is not inlined, so no local here keeps it
        // reachable during the collection.
        LoadAndDrop("route-gone");
        _host.Run(() => { });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Read after the collection: the entry is still counted, since collecting the advert does
        // not remove it. Comparing with this number, not with zero, keeps entries from elsewhere
        // out of the result.
        var before = _host.Run(() => HalvaneAdEventRouter.RegisteredCount);

        Send(NativeEvents.Json("route-gone", "show"));

        Assert.Equal(before - 1, _host.Run(() => HalvaneAdEventRouter.RegisteredCount));
    }

    [Fact]
    public void Events_sent_to_the_receiver_object_from_another_thread_reach_the_advert_on_the_main_thread()
    {
        var ad = LoadRewarded("route-1");
        ad.Shown += () => _heard.Add("Shown");

        HalvaneHost.OnWorker(() => MessageBus.Send("HalvaneMediationEventReceiver", "OnNativeEvent", NativeEvents.Json("route-1", "show")));
        _host.Frame();
        // The first event came through the receiver object; this one calls the router directly
        // from a worker. It too must wait for a frame, so the list is unchanged just below. Only
        // "click" is added later because nothing subscribed to Clicked.
        HalvaneHost.OnWorker(() => HalvaneAdEventRouter.HandleNativeEvent(NativeEvents.Json("route-1", "click")));
        Assert.Equal(["Shown", "show"], _heard.Heard);
        _host.Frame();

        Assert.Equal(["Shown", "show", "click"], _heard.Heard);
        Assert.True(_host.Run(() => SceneObject.Find("HalvaneMediationEventReceiver")!.IsPersistent));
    }

    private HalvaneRewardVideoAd LoadRewarded(string handle)
    {
        // Set before the load, because the advert takes this handle and the payloads must name the
        // same one.
        _bridge.LoadHandleId = handle;
        return _host.Run(() =>
        {
            HalvaneRewardVideoAd? loaded = null;
            HalvaneAdManager.CreateAdNative(_bridge).LoadRewardVideoAd(new HalvaneAdRequest.Builder().WithSpaceId(7).Build(), a => loaded = a, null);
            // Relies on the load callback having run before LoadRewardVideoAd returned; otherwise
            // loaded would still be null here.
            loaded!.SetInteractionListener(_heard);
            return loaded;
        });
    }

    /// <summary>
    /// Inlining could leave the returned advert reachable from the calling test, and the collection
    /// would then not free it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadAndDrop(string handle) => LoadRewarded(handle);

    /// <summary>
    /// Runs on the main thread, where dispatch is immediate, so callers can assert straight away
    /// without pumping a frame.
    /// </summary>
    private void Send(string payload) => _host.Run(() => HalvaneAdEventRouter.HandleNativeEvent(payload));
}
