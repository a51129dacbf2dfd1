/*
 * Checks AndroidHalvaneBridge against a scripted Java class. Calls mostly enter the bridge through
 * _host.Run on the engine's main thread; the platform's answers are played by invoking the last
 * listener proxy inside HalvaneHost.OnWorker, and _host.Frame then delivers the callbacks that
 * were queued. What the bridge sent is read from _host.Android.Calls and the fake JSON objects,
 * and what the caller was told is read from _heard. The host is shared by the collection and is
 * reset before each case, while the bridge and the listener are new each time.
 */
using Halvane.Mediation.Tests.Support;
using Platform.Android;
using Platform.Engine.Logging;

namespace Halvane.Mediation.Tests;

[Collection(HalvaneCollection.Name)]
public sealed class AndroidBridgeTests
{
    /// <summary>
    /// Shared by the tests, which expect it to arrive as space_id=12 and reward_amount=1; changing
    /// a number here changes those expectations.
    /// </summary>
    private static readonly HalvaneAdRequest Request = new HalvaneAdRequest.Builder().WithSpaceId(12).WithRewardAmount(1).Build();
    private readonly HalvaneHost _host;
    private readonly AndroidHalvaneBridge _bridge = new();
    private readonly RecordingListener _heard = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset clears the handlers, injected
    /// faults, recorded calls and log lines that the previous case left on the shared host.
    /// </summary>
    public AndroidBridgeTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
    }

    /// <summary>
    /// Loud is the second member but has the value 3, so the expected 3 in Values can only come
    /// from its underlying number, not from its position or its name.
    /// </summary>
    private enum Tone
    {
        Quiet = 0,
        Loud = 3,
    }

    /// <summary>
    /// The left value goes into the payload and the right one must come out. A float is widened to
    /// a double (0.5 is exact in both, so plain equality holds), an enum becomes its int, and a
    /// decimal becomes text: 1.5m gives "1.5".
    /// </summary>
    public static TheoryData<object?, object?> Values => new()
    {
        { true, true },
        { 7, 7 },
        { 12L, 12L },
        { 0.5f, 0.5 },
        { 0.25, 0.25 },
        { Tone.Loud, 3 },
        { "text", "text" },
        { 1.5m, "1.5" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Payload_values_reach_the_json_object_converted_by_their_type(object? value, object? expected)
    {
        // The result is null for an empty payload, hence the null-forgiving mark; with one usable
        // entry there is an object, and it holds a Java handle that must be disposed.
        using var json = AndroidHalvaneBridge.BuildJsonObject(new Dictionary<string, object?> { ["key"] = value })!;

        var entry = Assert.Single(JsonOf(json).Entries);
        Assert.Equal(("key", expected), (entry.Key, entry.Value));
        // Pins the boxed type as well as the value, so that an int sent as a long, or a float left
        // as a float, is caught here.
        Assert.Equal(expected!.GetType(), entry.Value!.GetType());
    }

    /// <summary>
    /// Of the five entries only space_id and reward_amount survive, in payload order. The empty key
    /// and the null value are dropped without a word, while the refused put is logged and does not
    /// stop the entries after it.
    /// </summary>
    [Fact]
    public void Empty_keys_and_null_values_are_left_out_a_failed_entry_is_skipped_and_an_empty_payload_gives_no_object()
    {
        _host.Android.InjectFailure(c => c.Member == "put" && Equals(c.Arguments[0], "bad"), "refused");
        var payload = new Dictionary<string, object?> { ["space_id"] = 12L, [""] = 1, ["gone"] = null, ["bad"] = 2, ["reward_amount"] = 1 };

        using (var json = AndroidHalvaneBridge.BuildJsonObject(payload)!)
        {
            Assert.Equal(["space_id=12", "reward_amount=1"], JsonOf(json).Entries.Select(e => e.Key + "=" + e.Value));
        }

        Assert.Null(AndroidHalvaneBridge.BuildJsonObject(new Dictionary<string, object?>()));
        Assert.Null(AndroidHalvaneBridge.BuildJsonObject(null));
        // Comparing the whole list also proves that the dropped entries and the two empty payloads
        // log no warning.
        Assert.Equal(["[Halvane][Android] Failed to add extra bad: refused"], _host.Log.Messages(LogLevel.Warning));
        // Runs after the using block, so a JSON handle still open here was leaked by the builder,
        // for instance on the path where put failed.
        Assert.DoesNotContain(_host.Android.OpenHandles, h => h.StartsWith("org.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are media id, app id, data JSON, custom JSON, then the id and config expected on the
    /// Java side. A media id of 0 falls back to the app id, or to "" when that is null; 88 wins
    /// over "legacy". Data JSON wins over the custom one unless it is empty, and two nulls give "".
    /// </summary>
    public static TheoryData<long, string?, string?, string?, string, string> InitArguments => new()
    {
        { 0, null, "", "{custom}", "", "{custom}" },
        { 0, "legacy", "{data}", "{custom}", "legacy", "{data}" },
        { 88, "legacy", null, null, "88", "" },
    };

    [Theory]
    [MemberData(nameof(InitArguments))]
    public void Initialisation_sends_the_app_id_and_the_data_json_in_place_of_the_custom_one(
        long mediaId, string? appId, string? dataJson, string? customJson, string sentAppId, string sentConfig)
    {
        var options = new HalvanePlatformInitOptions
        {
            MediaId = mediaId,
            AppId = appId,
            Channel = "taptap",
            EnableLog = true,
            MediaName = "Game",
            MediaKey = "secret-key",
            DataJson = dataJson,
            CustomConfigJson = customJson,
            ShakeEnabled = false,
        };

        _host.Run(() => _bridge.Initialize(options, null, null));

        // Single also fails if the call was made twice.
        var call = _host.Android.Calls.Single(c => c.Member == "initializeAsync");
        // The Java method takes its arguments by position, so their order is part of what is
        // checked. The tenth is the listener proxy, which is checked by its interface name below.
        Assert.Equal(
            [sentAppId, "taptap", "", true, "Game", "secret-key", "", sentConfig, false],
            call.Arguments.Take(9));
        // The dollar sign is Java's binary name for a nested type; the proxy must name the
        // interface in that form.
        Assert.Equal(AndroidHalvaneBridge.BridgeClassName + "$LoadListener", Assert.IsAssignableFrom<AndroidProxy>(call.Arguments[9]).InterfaceName);
    }

    /// <summary>
    /// A null code becomes android_init_failed and a null message becomes empty. In the last case
    /// the media key occurs in both the code and the message, and each occurrence must reach the
    /// callback as ***.
    /// </summary>
    [Theory]
    [InlineData("success", null, null, "ok android_bridge")]
    [InlineData("error", null, null, "failed android_init_failed: ")]
    [InlineData("error", "E42", "bad key", "failed E42: bad key")]
    [InlineData("error", "E42 secret-key", "bad key secret-key", "failed E42 ***: bad key ***")]
    public void The_platform_answers_initialisation_on_its_own_thread_and_the_callback_runs_on_the_main_thread(
        string method, string? code, string? message, string expected)
    {
        _host.Run(() => _bridge.Initialize(
            new HalvanePlatformInitOptions { MediaKey = "secret-key" },
            r => _heard.Add("ok " + r!.Message),
            e => _heard.Add($"failed {e!.Code}: {e.Message}")));

        HalvaneHost.OnWorker(() =>
        {
            if (method == "success")
            {
                _host.JavaBridge.LastProxy.Invoke("onSuccess");
            }
            else
            {
                _host.JavaBridge.LastProxy.Invoke("onError", code, message);
            }
        });
        // OnWorker has already joined its thread, so the answer has been handed over in full.
        // Nothing heard yet means the callback was queued for the main thread and not run on the
        // worker; the frame below delivers it.
        Assert.Empty(_heard.Heard);
        _host.Frame();

        Assert.Equal([expected], _heard.Heard);
    }

    [Fact]
    public void A_failing_initialisation_call_reports_android_exception_and_never_shows_the_media_key()
    {
        // The sixth argument is the media key, so the exception text itself carries the secret. A
        // handler is used because the message has to be built from the arguments of the call.
        _host.JavaBridge.Handlers["initializeAsync"] = args => throw new AndroidException("java.lang.IllegalStateException", "bad key " + args[5]);

        _host.Run(() => _bridge.Initialize(new HalvanePlatformInitOptions { MediaKey = "secret-key" }, null, e => _heard.Add($"failed {e!.Code}: {e.Message}")));

        // No frame is needed: the call fails on the main thread, where the callback runs at once.
        Assert.Equal(["failed android_exception: bad key ***"], _heard.Heard);
        // Guards the next assertion, which would pass on an empty log without proving anything.
        Assert.NotEmpty(_host.Log.Lines);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Message.Contains("secret-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_reports_its_handle_when_the_platform_answers_later_on_its_own_thread()
    {
        _host.Run(() => _bridge.LoadRewardVideoAd(Request, h => _heard.Add("loaded " + h.DebugId), e => _heard.Add("failed " + e.Code)));
        Assert.Equal(1, _bridge.PendingLoadCount);
        var request = JsonOf(_host.Android.Calls.Single(c => c.Member == "loadRewardVideoAd").Arguments[0]);
        // Checks the number types too: the space id travels as a long and the reward amount as an
        // int.
        Assert.Equal(["space_id=12 Int64", "reward_amount=1 Int32"], request.Entries.Select(e => $"{e.Key}={e.Value} {e.Value!.GetType().Name}"));

        HalvaneHost.OnWorker(() => _host.JavaBridge.LastProxy.Invoke("onSuccess"));
        // The pending entry is already gone when the worker returns, before the frame that tells
        // the caller.
        Assert.Equal(0, _bridge.PendingLoadCount);
        _host.Frame();

        Assert.Equal(["loaded ad-1"], _heard.Heard);
    }

    /// <summary>
    /// Success arrives before the load call has returned its id, so the bridge must hold the
    /// outcome until it knows the handle, then report "ad-early" and drop the pending entry.
    /// </summary>
    [Fact]
    public void An_outcome_arriving_while_the_load_call_is_still_running_delivers_the_real_handle_and_leaves_nothing_pending()
    {
        _host.JavaBridge.Handlers["loadInterstitialAd"] = args =>
        {
            // The main thread is inside this handler and blocked until the worker ends. The
            // bridge's success path may therefore queue work for the main thread but must not wait
            // for it, or both threads would hang.
            HalvaneHost.OnWorker(() => ((AndroidProxy)args[1]!).Invoke("onSuccess"));
            return "ad-early";
        };

        _host.Run(() => _bridge.LoadInterstitialAd(Request, h => _heard.Add("loaded " + h.DebugId), null));
        _host.Frame();

        Assert.Equal(["loaded ad-early"], _heard.Heard);
        Assert.Equal(0, _bridge.PendingLoadCount);
    }

    /// <summary>
    /// The first column picks the fault that the test sets up. Code and message are used only by
    /// "platform error", where nulls become android_error and an empty message.
    /// </summary>
    public static TheoryData<string, string?, string?, string> LoadFailures => new()
    {
        { "empty id", null, null, "invalid_handle: Bridge returned null handle" },
        { "call throws", null, null, "android_exception: no such ad space" },
        { "no request", null, null, "invalid_request: Request cannot be null" },
        { "platform error", null, null, "android_error: " },
        { "platform error", "no_fill", "nothing to show", "no_fill: nothing to show" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Load_failures_reach_the_failure_callback_and_leave_nothing_pending(string fault, string? code, string? message, string expected)
    {
        if (fault == "empty id")
        {
            _host.JavaBridge.Handlers["loadBannerAd"] = _ => "";
        }
        else if (fault == "call throws")
        {
            _host.Android.InjectFailure(c => c.Member == "loadBannerAd", "no such ad space");
        }

        // The first three faults are found during this call on the main thread, so their callback
        // has run when Run returns. Only a platform error comes later, from a worker, and needs a
        // frame.
        _host.Run(() => _bridge.LoadBannerAd(fault == "no request" ? null : Request, _ => _heard.Add("loaded"), e => _heard.Add($"{e.Code}: {e.Message}")));
        if (fault == "platform error")
        {
            HalvaneHost.OnWorker(() => _host.JavaBridge.LastProxy.Invoke("onError", code, message));
            _host.Frame();
        }

        Assert.Equal([expected], _heard.Heard);
        Assert.Equal(0, _bridge.PendingLoadCount);
    }

    /// <summary>
    /// The pending entry has to go even though the Java call throws; the failure is only logged and
    /// does not reach the caller.
    /// </summary>
    [Fact]
    public void Destroy_forgets_the_pending_load_even_when_its_call_fails()
    {
        _host.Run(() => _bridge.LoadSplashAd(Request, null, null));
        Assert.Equal(1, _bridge.PendingLoadCount);
        _host.Android.InjectFailure(c => c.Member == "destroyAd", "already gone");

        // "ad-1" is the id that the fake class returns for loads, so this handle names the load
        // that is still pending.
        _host.Run(() => _bridge.DestroyAd(HalvanePlatformAdHandle.FromNative("ad-1")));

        Assert.Equal(0, _bridge.PendingLoadCount);
        Assert.Equal(["[Halvane][Android] DestroyAd failed: already gone"], _host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Walks through calls that answer with a bool or a string: a failure becomes false or a fixed
    /// text plus, in some cases, a warning, and no exception leaves the bridge.
    /// </summary>
    [Fact]
    public void Shows_validity_and_version_report_failures_as_plain_values()
    {
        Assert.True(_bridge.ShowBannerAd(HalvanePlatformAdHandle.FromNative("ad-1"), new HalvaneAdShowOptions { BannerOffset = 4 }));
        var show = _host.Android.Calls.Single(c => c.Member == "showAd");
        // Only the offset was set, so the baseline of 1 is the default of the options.
        Assert.Equal(["banner_baseline=1", "banner_offset=4"], JsonOf(show.Arguments[1]).Entries.Select(e => e.Key + "=" + e.Value));
        Assert.True(_bridge.ShowRewardVideoAd(HalvanePlatformAdHandle.FromNative("ad-1")));
        // Without options the second argument is null, not an empty JSON object.
        Assert.Null(_host.Android.Calls[^1].Arguments[1]);
        Assert.False(_bridge.ShowInterstitialAd(null));

        // Clears the earlier shows so that the empty check below speaks only of IsAdValid: an
        // empty handle is answered without a Java call.
        _host.Android.ClearCalls();
        Assert.False(_bridge.IsAdValid(new HalvanePlatformAdHandle("")));
        Assert.Empty(_host.Android.Calls);

        // The fake returns null for an unscripted method, which gives "android-unknown"; a thrown
        // error gives "android-error" further down.
        Assert.Equal("android-unknown", _bridge.GetSdkVersion());
        _host.JavaBridge.Handlers["getSdkVersion"] = _ => "6.2.0";
        Assert.Equal("6.2.0", _bridge.GetSdkVersion());
        _host.Android.InjectFailure(c => c.Member is "getSdkVersion" or "isAdValid", "linkage");
        Assert.Equal("android-error", _bridge.GetSdkVersion());
        Assert.False(_bridge.IsAdValid(HalvanePlatformAdHandle.FromNative("ad-1")));

        // Order and count are exact. The first warning comes from the show with a null handle, and
        // only its prefix is compared, so its detail may change freely; the other two must match
        // in full.
        Assert.Equal(
            ["[Halvane][Android] ShowAd failed: ", "[Halvane][Android] getSdkVersion failed: linkage", "[HalvaneMediation][Android] IsAdValid failed: linkage"],
            _host.Log.Messages(LogLevel.Warning).Select(w => w.StartsWith("[Halvane][Android] ShowAd failed: ", StringComparison.Ordinal) ? "[Halvane][Android] ShowAd failed: " : w));
    }

    [Fact]
    public void A_one_step_rewarded_video_tells_the_listener_everything_on_the_main_thread()
    {
        _host.Run(() => _bridge.ShowRewardVideoAutoAd(Request, _heard));
        var proxy = _host.JavaBridge.LastProxy;
        Assert.Equal(AndroidHalvaneBridge.BridgeClassName + "$RewardVideoAutoAdListener", proxy.InterfaceName);

        HalvaneHost.OnWorker(() =>
        {
            proxy.Invoke("onAdShow");
            proxy.Invoke("onAdClick");
            // The two null strings must reach the listener as empty strings, as the quotes in the
            // expected line show.
            proxy.Invoke("onRewardVerify", true, 1, null, 0, null);
            proxy.Invoke("onAdClose");
            proxy.Invoke("onError", null, null);
        });
        // One frame has to deliver the five queued events, in the order in which the worker raised
        // them.
        _host.Frame();

        Assert.Equal(["show", "click", "reward True 1 '' 0 ''", "close", "error android_error: "], _heard.Heard);
    }

    /// <summary>
    /// Null options are not passed on as null here: the placement is still sent, with baseline 1
    /// and offset 0.
    /// </summary>
    [Fact]
    public void A_one_step_banner_without_options_sends_the_default_placement()
    {
        _host.Run(() => _bridge.ShowBannerAutoAd(Request, null, _heard));

        var call = _host.Android.Calls.Single(c => c.Member == "showBannerAutoAd");
        Assert.Equal(["banner_baseline=1", "banner_offset=0"], JsonOf(call.Arguments[1]).Entries.Select(e => e.Key + "=" + e.Value));
        Assert.Equal(AndroidHalvaneBridge.BridgeClassName + "$BannerAutoAdListener", Assert.IsAssignableFrom<AndroidProxy>(call.Arguments[2]).InterfaceName);
    }

    [Theory]
    [InlineData("showInterstitialAutoAd")]
    [InlineData("showSplashAutoAd")]
    public void A_failing_one_step_call_reports_android_exception_to_the_listener(string method)
    {
        _host.Android.InjectFailure(c => c.Member == method, "activity gone");

        _host.Run(() =>
        {
            if (method == "showInterstitialAutoAd")
            {
                // A failure with no listener must be swallowed, since Run rethrows what escapes
                // its action and would fail the test. The second call then supplies the single
                // event expected below.
                _bridge.ShowInterstitialAutoAd(Request, null);
                _bridge.ShowInterstitialAutoAd(Request, new InterstitialListener(_heard));
            }
            else
            {
                _bridge.ShowSplashAutoAd(Request, null, new SplashListener(_heard));
            }
        });

        Assert.Equal(["error android_exception: activity gone"], _heard.Heard);
        var operation = method == "showInterstitialAutoAd" ? "ShowInterstitialAutoAd" : "ShowSplashAutoAd";
        Assert.Contains("[Halvane][Android] " + operation + " failed: activity gone", _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Preload_and_the_permission_request_only_log_their_failures()
    {
        _bridge.PreLoad(null, 0);
        _bridge.PreLoad(Request, (int)HalvaneAdType.Splash);
        // Single proves that the null request above made no Java call. The 3 is the numeric value
        // of Splash, passed through unchanged.
        Assert.Equal(3, _host.Android.Calls.Single(c => c.Member == "preLoad").Arguments[1]);
        _host.Android.InjectFailure(c => c.Member is "preLoad" or "requestPermissionIfNeeded", "denied");
        _bridge.PreLoad(Request, 0);
        _bridge.RequestPermissionIfNeeded();

        Assert.Equal(
            ["[Halvane][Android] PreLoad called with null request", "[Halvane][Android] PreLoad failed: denied", "[Halvane][Android] requestPermissionIfNeeded failed: denied"],
            _host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A recorded call holds the fake object itself, but BuildJsonObject returns a wrapper. For a
    /// wrapper this takes the object created last, so read it before another one is built.
    /// </summary>
    private FakeJsonObject JsonOf(object? argument) =>
        argument is AndroidObject ? _host.Json.LastCreated : Assert.IsType<FakeJsonObject>(argument);

    /// <summary>
    /// Forwards to the shared recorder, so interstitial events land in the same list and wording as
    /// the others.
    /// </summary>
    private sealed class InterstitialListener(RecordingListener heard) : IHalvaneInterstitialAutoAdListener
    {
        public void OnError(HalvaneError error) => heard.OnError(error);

        public void OnAdShow() => heard.OnAdShow();

        public void OnAdClose() => heard.OnAdClose();

        public void OnAdClick() => heard.OnAdClick();
    }

    /// <summary>
    /// Does the same for the splash listener interface.
    /// </summary>
    private sealed class SplashListener(RecordingListener heard) : IHalvaneSplashAutoAdListener
    {
        public void OnError(HalvaneError error) => heard.OnError(error);

        public void OnAdShow() => heard.OnAdShow();

        public void OnAdClose() => heard.OnAdClose();

        public void OnAdClick() => heard.OnAdClick();
    }
}
