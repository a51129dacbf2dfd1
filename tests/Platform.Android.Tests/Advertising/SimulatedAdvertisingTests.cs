/*
 * Drives a simulated advertising SDK through the static bridge calls a game would make, then
 * checks what comes back. Answers travel by two routes: calls that take a listener report to a
 * RecordingListener on other threads, so a test waits with WaitFor before it looks at anything
 * else, while a show by id reports through the scene's receiver events. What is on the screen is
 * checked through the scene's overlay, after the test has stepped frames by hand, so countdowns
 * run on frame time and not on the clock. Faults are set on the SDK before the call they are meant
 * to hit.
 */
using System.Text.Json;
using Platform.Android;
using Platform.Android.Advertising;

namespace Platform.Android.Tests.Advertising;

public sealed class SimulatedAdvertisingTests : IDisposable
{
    /// <summary>
    /// The five seconds are built into the frame counts of the rewarded tests below, so a change
    /// here means changing their loops and label texts too. xUnit makes a new instance of the class
    /// for each test case, so adverts, faults and events do not carry over.
    /// </summary>
    private readonly AdvertisingScene _scene = new(new SimulatedAdvertisingOptions { CountdownSeconds = 5 });

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Initialisation_is_answered_on_a_worker_thread_and_the_call_record_hides_the_media_key()
    {
        var listener = _scene.Initialize();

        // The wait has to come first: the answer arrives on another thread, and the thread list
        // and the initialised flag are settled only once it has. The listener adds a line and its
        // thread id under one lock, so a line that can be seen has its thread recorded too.
        Assert.Equal(["onSuccess"], listener.WaitFor(1));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
        Assert.True(_scene.Sdk.IsInitialized);
        var call = _scene.Android.Calls.Single(c => c.Member == "initializeAsync");
        // Index 5 is where the media key was passed; in the text below it is the "***" between
        // "Game" and "client". Both the stored argument and the printed call are checked, since
        // either could reach a log.
        Assert.Equal(SimulatedAndroid.SecretPlaceholder, call.Arguments[5]);
        Assert.DoesNotContain(AdvertisingScene.MediaKey, call.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"1001\", \"default\", \"\", true, \"Game\", \"***\", \"client\", \"\", true, proxy ", call.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row fails through an injected fault with good arguments; the other two set no
    /// fault, so their errors come from the empty id or key itself.
    /// </summary>
    [Theory]
    [InlineData("init-failure", "1001", AdvertisingScene.MediaKey, "onError init_failed The advertising platform could not start.")]
    [InlineData("none", "", AdvertisingScene.MediaKey, "onError invalid_media_id The media id is missing.")]
    [InlineData("none", "1001", "", "onError invalid_media_key The media key is missing.")]
    public void Initialisation_failures_are_reported_to_the_listener(string faults, string mediaId, string mediaKey, string expected)
    {
        _scene.Sdk.Faults = AdvertisingFaults.Parse(faults);

        Assert.Equal([expected], _scene.Initialize(mediaId, mediaKey).WaitFor(1));
        Assert.False(_scene.Sdk.IsInitialized);
    }

    [Fact]
    public void A_load_returns_its_id_at_once_and_reports_its_outcome_after_the_answer_delay()
    {
        // The scene's waits all return this task, so the test decides when an answer is let
        // through and never sits out the 2500 ms. The lambda captures the variable and not its
        // value: a wait asked for after the variable is reassigned gets the new, unfinished task.
        var gate = new TaskCompletionSource();
        var asked = new List<TimeSpan>();
        using var scene = new AdvertisingScene(new SimulatedAdvertisingOptions
        {
            Wait = delay =>
            {
                // The wait may be asked for on a worker thread while the test thread is running,
                // hence the lock.
                lock (asked) { asked.Add(delay); }
                return gate.Task;
            },
        });
        scene.Sdk.Faults = AdvertisingFaults.Parse("delay=2500");
        var init = scene.Initialize();
        gate.SetResult();
        Assert.Equal(["onSuccess"], init.WaitFor(1));

        // Safe to swap only after the initialisation's answer has been seen. Swapped earlier, its
        // wait could pick up the new gate and the test would hold back the very answer it is
        // waiting for.
        gate = new TaskCompletionSource();
        var listener = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);
        string id;
        // The request is disposed before the gate opens, so the load has to take what it needs
        // from it during the call.
        using (var request = AdvertisingScene.Request(12))
        {
            id = scene.Bridge.CallStatic<string>("loadInterstitialAd", request, listener)!;
        }

        Assert.StartsWith("halvane-sim-", id, StringComparison.Ordinal);
        Assert.Equal(SimulatedAdState.Loading, Assert.Single(scene.Sdk.Ads).State);
        Assert.False(scene.Bridge.CallStatic<bool>("isAdValid", id));
        // No race here: the gate is still closed, so the outcome cannot have been reported yet,
        // however slow or fast the worker is.
        Assert.Empty(listener.Lines);

        gate.SetResult();
        Assert.Equal(["onSuccess"], listener.WaitFor(1));
        Assert.True(scene.Bridge.CallStatic<bool>("isAdValid", id));
        Assert.All(asked, d => Assert.Equal(TimeSpan.FromMilliseconds(2500), d));
        // Class handles may stay open, but object handles such as the request's must have been
        // released by now.
        Assert.DoesNotContain(scene.Android.OpenHandles, h => !h.StartsWith("class ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A space id of -1 is this test's own marker for passing null as the request; 0 really is sent
    /// as the id. The first row skips initialisation and so fails before the space id matters.
    /// </summary>
    [Theory]
    [InlineData(false, "none", 12L, "onError not_initialized The advertising SDK is not initialised.")]
    [InlineData(true, "no-fill", 12L, "onError no_fill No advert is available for ad space 12.")]
    [InlineData(true, "none", 0L, "onError invalid_space_id The ad request has no ad space id.")]
    [InlineData(true, "none", -1L, "onError invalid_request The ad request is missing.")]
    public void Load_failures_are_reported_to_the_listener_and_leave_no_valid_advert(bool initialise, string faults, long spaceId, string expected)
    {
        if (initialise)
        {
            _scene.Initialize().WaitFor(1);
        }

        // Set after the initialisation has been answered, so the fault can touch the load alone.
        _scene.Sdk.Faults = AdvertisingFaults.Parse(faults);
        var listener = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);
        string id;
        if (spaceId < 0)
        {
            id = _scene.Bridge.CallStatic<string>("loadBannerAd", null, listener)!;
        }
        else
        {
            using var request = AdvertisingScene.Request(spaceId);
            id = _scene.Bridge.CallStatic<string>("loadBannerAd", request, listener)!;
        }

        // A failed load still hands back an id and stays in the SDK's list as Failed; the caller
        // learns of the failure from the listener or by asking isAdValid, not from the returned
        // value.
        Assert.Equal([expected], listener.WaitFor(1));
        Assert.False(_scene.Bridge.CallStatic<bool>("isAdValid", id));
        Assert.Equal(SimulatedAdState.Failed, Assert.Single(_scene.Sdk.Ads).State);
    }

    /// <summary>
    /// Follows one advert from loaded to closed on frame time: 5 s at the start, 1 s left after
    /// four whole frames, 0.5 s after the first half frame, and 0 after the second, which is when
    /// the reward is paid.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_shown_by_id_counts_down_pays_at_the_end_and_closes_with_native_events()
    {
        var id = _scene.Loaded();

        Assert.True(_scene.Bridge.CallStatic<bool>("showAd", id, null));
        // Showing uses the advert up: its id stops being valid as soon as showAd has said yes,
        // before a frame has run.
        Assert.False(_scene.Bridge.CallStatic<bool>("isAdValid", id));
        _scene.Frame();
        var overlay = _scene.Sdk.Overlay!;
        Assert.False(overlay.CanClose);
        Assert.Equal("5 秒后获得奖励", Label("Countdown"));
        Assert.Equal(["show"], _scene.EventNames);

        // Four frames of one second take the countdown from 5 to 1, the last whole second at which
        // closing is still barred.
        for (var second = 0; second < 4; second++)
        {
            _scene.Frame(1);
        }

        Assert.Equal("1 秒后获得奖励", Label("Countdown"));
        Assert.False(overlay.CanClose);
        // Clicked before the countdown ends, which is why "click" stands ahead of "reward" in the
        // event order below.
        _scene.Click("Card/ClickArea");
        // Half a second is still left after this frame, so no reward may be paid yet; the next
        // half brings the countdown to exactly zero.
        _scene.Frame(0.5);
        Assert.False(overlay.RewardEarned);
        _scene.Frame(0.5);
        Assert.True(overlay.RewardEarned && overlay.CanClose);
        Assert.Equal("奖励已获得", Label("Countdown"));
        _scene.Click("Close");
        _scene.Frame();

        Assert.Equal(["show", "click", "reward", "close"], _scene.EventNames);
        // Index 2 is the reward event, as the order asserted just above guarantees.
        var reward = JsonDocument.Parse(_scene.Receiver.Events[2]).RootElement;
        Assert.Equal(id, reward.GetProperty("handle").GetString());
        Assert.Equal("reward_video", reward.GetProperty("adType").GetString());
        // The raw text is compared, so the order of the properties and the absence of spaces count
        // as well as the values.
        Assert.Equal(
            """{"rewardVerify":true,"rewardAmount":1,"rewardName":"coin","code":0,"message":""}""",
            reward.GetProperty("data").GetRawText());
        // An event with nothing to add leaves "data" out altogether; it does not send null or an
        // empty object.
        Assert.False(JsonDocument.Parse(_scene.Receiver.Events[0]).RootElement.TryGetProperty("data", out _));
        Assert.Null(_scene.Sdk.Overlay);
        // A closed advert stays in the list as Closed, and a second show of the same id is turned
        // down.
        Assert.Equal(SimulatedAdState.Closed, _scene.Sdk.Ads.Single(a => a.Id == id).State);
        Assert.False(_scene.Bridge.CallStatic<bool>("showAd", id, null));
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("refused")]
    [InlineData("busy")]
    public void A_show_by_id_that_cannot_happen_gives_false_and_shows_nothing(string why)
    {
        var id = _scene.Loaded("loadInterstitialAd");
        switch (why)
        {
            case "unknown":
                // The longer id matches no loaded advert.
                id += "x";
                break;
            case "refused":
                _scene.Sdk.Faults = AdvertisingFaults.Parse("show-refused");
                break;
            default:
                // Here the id itself is good; what stands in the way is another advert, from space
                // 13, that is already being shown.
                var other = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);
                using (var request = AdvertisingScene.Request(13))
                {
                    var first = _scene.Bridge.CallStatic<string>("loadInterstitialAd", request, other)!;
                    other.WaitFor(1);
                    Assert.True(_scene.Bridge.CallStatic<bool>("showAd", first, null));
                }

                break;
        }

        Assert.False(_scene.Bridge.CallStatic<bool>("showAd", id, null));
        _scene.Frame();
        // Only the busy case has an overlay, and it must belong to the first advert. In the other
        // two the id is compared with null, which passes as well.
        Assert.Equal(why == "busy", _scene.Sdk.Overlay is not null);
        Assert.NotEqual(id, _scene.Sdk.Overlay?.Ad?.Id);
    }

    /// <summary>
    /// The reward line ends in a space because the message, the last item of the listener's format,
    /// is empty; "True" is how .NET writes the Java boolean.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "onAdShow", "onAdClick", "onRewardVerify True 1 coin 0 ", "onAdClose" })]
    [InlineData(false, new[] { "onAdShow", "onAdClick", "onAdClose" })]
    public void A_one_step_rewarded_show_verifies_the_reward_only_when_watched_to_the_end(bool watchToEnd, string[] expected)
    {
        _scene.Initialize().WaitFor(1);
        var listener = new RecordingListener(HalvaneJavaBridgeContract.RewardVideoAutoAdListener);
        using (var request = AdvertisingScene.Request(12, "coin", 1))
        {
            _scene.Bridge.CallStatic("showRewardVideoAutoAd", request, listener);
        }

        // Steps frames until the advert is up instead of counting them, because the one-step call
        // gives no sign of its own when the load behind it is done.
        _scene.FrameUntil(() => _scene.Sdk.Overlay is not null);
        Assert.Equal(["onAdShow"], listener.WaitFor(1));
        // The request's reward is the SDK's bookkeeping; the advert promises only what the game grants.
        var details = _scene.Overlay("Card/Details").GetComponent<Platform.Engine.UI.Widgets.Text>()!.text;
        Assert.Equal("激励视频 · 广告位 12\n看完广告后，奖励由游戏发放", details);
        _scene.Click("Card/ClickArea");
        if (watchToEnd)
        {
            // Six seconds of frames against a countdown of five leave a second to spare, so Close
            // can be used. The other branch stops at three, with two seconds left, and leaves
            // through Skip.
            for (var second = 0; second < 6; second++)
            {
                _scene.Frame(1);
            }

            _scene.Click("Close");
        }
        else
        {
            _scene.Frame(3);
            _scene.Click("Skip");
        }

        // A reward wrongly reported for the skipped advert would come before the close and take
        // its place as the third line, so waiting for just three lines still catches it.
        Assert.Equal(expected, listener.WaitFor(expected.Length));
        _scene.Frame();
        Assert.Null(_scene.Sdk.Overlay);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
        // A show that was given a listener reports there alone; the receiver events belong to
        // shows by id.
        Assert.Empty(_scene.Receiver.Events);
    }

    [Theory]
    [InlineData(false, "none", "onError not_initialized The advertising SDK is not initialised.")]
    [InlineData(true, "no-fill", "onError no_fill No advert is available for ad space 12.")]
    [InlineData(true, "show-refused", "onError show_refused The platform refused to show the advert.")]
    public void One_step_show_failures_reach_the_listener_as_errors(bool initialise, string faults, string expected)
    {
        if (initialise)
        {
            _scene.Initialize().WaitFor(1);
        }

        _scene.Sdk.Faults = AdvertisingFaults.Parse(faults);
        var listener = new RecordingListener(HalvaneJavaBridgeContract.InterstitialAutoAdListener);
        using (var request = AdvertisingScene.Request(12))
        {
            _scene.Bridge.CallStatic("showInterstitialAutoAd", request, listener);
        }

        Assert.Equal([expected], listener.WaitFor(1));
        // A frame is run after the error has arrived, so that an overlay wrongly asked for would
        // have had its chance to appear.
        _scene.Frame();
        Assert.Null(_scene.Sdk.Overlay);
    }

    [Fact]
    public void A_banner_sits_at_the_edge_its_options_name_and_can_be_closed_at_once()
    {
        _scene.Initialize().WaitFor(1);
        var listener = new RecordingListener(HalvaneJavaBridgeContract.BannerAutoAdListener);
        using (var request = AdvertisingScene.Request(12))
        using (var options = Platform.Android.AndroidObject.Create("org.json.JSONObject"))
        {
            // Baseline 0 puts the strip at the top edge. At half scale the offset of 100 becomes
            // 50 on the screen, and the measured height of 100 stands for 200 canvas units.
            options.Call("put", "banner_baseline", 0);
            options.Call("put", "banner_offset", 100);
            _scene.Bridge.CallStatic("showBannerAutoAd", request, options, listener);
        }

        _scene.FrameUntil(() => _scene.Sdk.Overlay is not null);
        // One more frame goes by between the overlay's appearance and the reading of its
        // rectangle.
        _scene.Frame();
        var strip = _scene.Overlay("Card").GetComponent<Platform.Engine.UI.LayoutRect>()!.ScreenRect;
        Assert.Equal(50, strip.Y, 0.5f); // 100 canvas units below the top edge, at half scale
        Assert.Equal(100, strip.Height, 0.5f);
        // A banner leaves the rest of the screen uncovered, and its Close works without any
        // countdown having been run down.
        Assert.Null(_scene.Overlay().FindChild("Backdrop"));
        _scene.Click("Card/Close");

        Assert.Equal(["onAdShow", "onAdClose"], listener.WaitFor(2));
    }

    [Fact]
    public void Destroying_an_advert_on_the_screen_takes_it_off_without_a_close_event()
    {
        var id = _scene.Loaded("loadSplashAd");
        Assert.True(_scene.Bridge.CallStatic<bool>("showAd", id, null));
        _scene.Frame();
        Assert.NotNull(_scene.Sdk.Overlay);

        // Unlike a closed advert, which stays listed as Closed, a destroyed one leaves the list
        // entirely, and "show" remains its last event.
        _scene.Bridge.CallStatic("destroyAd", id);
        _scene.Frame();
        _scene.Frame();

        Assert.Null(_scene.Sdk.Overlay);
        Assert.Equal(["show"], _scene.EventNames);
        Assert.Empty(_scene.Sdk.Ads);
        Assert.False(_scene.Bridge.CallStatic<bool>("isAdValid", id));
    }

    [Fact]
    public void Under_the_jni_exception_fault_every_call_throws_and_no_message_or_log_line_shows_the_media_key()
    {
        _scene.Sdk.Faults = AdvertisingFaults.Parse("jni-exception");

        // Record here is xUnit's class, which catches the exception and returns it, so all four
        // calls run even though each throws. A call that did not throw would leave null and fail
        // the type check below.
        var failures = new[]
        {
            Record.Exception(() => _scene.Initialize()),
            Record.Exception(() => _scene.Bridge.CallStatic<string>("getSdkVersion")),
            Record.Exception(() => _scene.Bridge.CallStatic<bool>("showAd", "halvane-sim-1", null)),
            Record.Exception(() => _scene.Bridge.CallStatic("requestPermissionIfNeeded")),
        };

        Assert.All(failures, f => Assert.Equal("java.lang.IllegalStateException", Assert.IsType<AndroidException>(f).JavaClassName));
        Assert.All(failures, f => Assert.DoesNotContain(AdvertisingScene.MediaKey, f.ToString(), StringComparison.Ordinal));
        Assert.DoesNotContain(_scene.Log.Lines, l => l.Message.Contains(AdvertisingScene.MediaKey, StringComparison.Ordinal));
        Assert.DoesNotContain(_scene.Android.Calls, c => c.ToString().Contains(AdvertisingScene.MediaKey, StringComparison.Ordinal));

        // Clearing the fault brings the same bridge back to work. The permission call was made
        // twice, but the count is 1: the one that threw was not counted.
        _scene.Sdk.Faults = AdvertisingFaults.None;
        Assert.Equal("1.0.0-simulated", _scene.Bridge.CallStatic<string>("getSdkVersion"));
        _scene.Bridge.CallStatic("requestPermissionIfNeeded");
        Assert.Equal(1, _scene.Sdk.PermissionRequests);
    }

    /// <summary>
    /// The bridge picks a method by the types of its arguments, as a Java lookup by signature does.
    /// A listener for another interface therefore finds no method, while a null listener gets as
    /// far as a NullPointerException.
    /// </summary>
    [Fact]
    public void A_listener_of_the_wrong_interface_or_none_is_refused_like_a_missing_method()
    {
        using var request = AdvertisingScene.Request(12);
        var wrong = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);

        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => _scene.Bridge.CallStatic("showRewardVideoAutoAd", request, wrong)).JavaClassName);
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<AndroidException>(() => _scene.Bridge.CallStatic<string>("loadRewardVideoAd", request, null)).JavaClassName);
        // The long 1L does not fit preLoad's parameter, whereas the int 0 on the next line does;
        // that last call passes by not throwing.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => _scene.Bridge.CallStatic("preLoad", request, 1L)).JavaClassName);
        _scene.Bridge.CallStatic("preLoad", request, 0);
    }

    /// <summary>
    /// Names are split at commas with or without a space after them. A bare "delay" means 3000 ms
    /// and "delay=250" means 250. The whole value is compared, so a fault switched on by mistake
    /// fails the row too.
    /// </summary>
    [Theory]
    [InlineData("none", false, false, false, false, 0)]
    [InlineData("init-failure, no-fill", true, true, false, false, 0)]
    [InlineData("show-refused,jni-exception", false, false, true, true, 0)]
    [InlineData("delay", false, false, false, false, 3000)]
    [InlineData("delay=250", false, false, false, false, 250)]
    public void Fault_names_read_into_faults(string text, bool init, bool noFill, bool refused, bool throws, int delayMs)
    {
        Assert.Equal(
            new AdvertisingFaults { InitializationFails = init, NoFill = noFill, ShowRefused = refused, CallsThrow = throws, AnswerDelay = TimeSpan.FromMilliseconds(delayMs) },
            AdvertisingFaults.Parse(text));
    }

    /// <summary>
    /// Covers a name that does not exist, a negative delay, and a delay with nothing after the
    /// equals sign, which is not read as the bare "delay".
    /// </summary>
    [Theory]
    [InlineData("slow")]
    [InlineData("delay=-5")]
    [InlineData("delay=")]
    public void An_unknown_fault_name_is_a_clear_error(string text) =>
        Assert.Contains("Unknown advertising fault", Assert.Throws<ArgumentException>(() => AdvertisingFaults.Parse(text)).Message, StringComparison.Ordinal);

    /// <summary>
    /// Texts sit in a child called Label, so "Countdown" reads "Countdown/Label".
    /// </summary>
    private string Label(string path) => _scene.Overlay(path + "/Label").GetComponent<Platform.Engine.UI.Widgets.Text>()!.text;
}
