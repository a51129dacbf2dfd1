/*
 * Routes calls by Java method name in CallStatic, under one snapshot of the faults.
 * Initialisation, loads and one-step shows check their arguments on the calling thread, then give
 * Answer a decision to run on a worker thread and post to the listener. Both ways of showing claim
 * _onScreen under the lock before Present creates the overlay on the main thread; the overlay's
 * callback, Released, gives the claim up. The lock _gate guards advert states, the id table and
 * the initialised flag, while _overlay relies on main-thread use. A load succeeds only once
 * initialisation has, and showAd needs a load that succeeded.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.Logging;

namespace Platform.Android.Advertising;

/// <summary>
/// The Android side of the advertising SDK's bridge class, standing in for the platform SDK:
/// initialisation answered on a worker thread, loads that return an id at once and report their
/// outcome later, and adverts shown in the game window (<see cref="AdOverlay"/>). Adverts shown by
/// id report their events as JSON texts to the event receiver object; one-step shows report to
/// their listener proxy from worker threads. <see cref="Faults"/> plays the platform's failures.
/// One advert is on the screen at a time.
/// </summary>
public sealed class SimulatedAdvertising : JavaClass
{
    private const string InitializeMethod = "initializeAsync";
    private const int MediaKeyArgument = 5;

    private readonly object _gate = new();
    /// <summary>
    /// Filled by Load and emptied only by Destroy, so failed and closed adverts stay listed.
    /// Adverts of one-step shows never enter it, so showAd, destroyAd and isAdValid cannot reach
    /// them.
    /// </summary>
    private readonly Dictionary<string, SimulatedAd> _ads = new(StringComparer.Ordinal);
    private readonly SimulatedAdvertisingOptions _options;
    private AdvertisingFaults _faults = AdvertisingFaults.None;
    private long _nextId;
    private int _permissionRequests;
    private bool _initialized;
    /// <summary>
    /// The claim on the screen, guarded by _gate. It is set before any overlay exists, so a second
    /// show is turned away even while the first still waits for the main thread.
    /// </summary>
    private SimulatedAd? _onScreen;
    /// <summary>
    /// Written and read outside the lock, so touch it on the main thread only.
    /// </summary>
    private AdOverlay? _overlay;

    public SimulatedAdvertising(SimulatedAdvertisingOptions? options = null)
        : base(HalvaneJavaBridgeContract.ClassName)
    {
        _options = options ?? new SimulatedAdvertisingOptions();
    }

    /// <summary>The faults in force; each call takes the value it finds.</summary>
    public AdvertisingFaults Faults
    {
        get => Volatile.Read(ref _faults);
        // A null becomes None, so callers can read the fault flags without a null check.
        set => Volatile.Write(ref _faults, value ?? AdvertisingFaults.None);
    }

    public bool IsInitialized
    {
        get { lock (_gate) { return _initialized; } }
    }

    public int PermissionRequests => Volatile.Read(ref _permissionRequests);

    /// <summary>The adverts handed out by id and not destroyed.</summary>
    public IReadOnlyList<SimulatedAd> Ads
    {
        // Copied under the lock so that a caller can enumerate while workers load and destroy. The
        // adverts themselves are shared, and their State can change afterwards.
        get { lock (_gate) { return _ads.Values.ToArray(); } }
    }

    /// <summary>The advert on the screen; read it on the main thread.</summary>
    public AdOverlay? Overlay => _overlay is { IsAlive: true } overlay ? overlay : null;

    public override bool IsSecretArgument(string method, int index) => method == InitializeMethod && index == MediaKeyArgument;

    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        // Read once and passed down, so changing Faults while an answer is delayed does not alter
        // a call already under way.
        var faults = Faults;
        // Thrown before the arguments are looked at, and only for names the switch below handles;
        // an unknown method goes on to the base class even with this fault set.
        if (faults.CallsThrow && IsBridgeMethod(method))
        {
            throw new AndroidException("java.lang.IllegalStateException", $"{Name}.{method} failed on the Android side.");
        }

        switch (method)
        {
            case InitializeMethod:
                Initialize(args, faults);
                return null;
            case "requestPermissionIfNeeded":
                JavaArguments.RequireCount(args, 0, Name, method);
                Interlocked.Increment(ref _permissionRequests);
                return null;
            case "getSdkVersion":
                JavaArguments.RequireCount(args, 0, Name, method);
                return _options.SdkVersion;
            case "loadRewardVideoAd":
                return Load(SimulatedAdKind.RewardVideo, method, args, faults);
            case "loadInterstitialAd":
                return Load(SimulatedAdKind.Interstitial, method, args, faults);
            case "loadBannerAd":
                return Load(SimulatedAdKind.Banner, method, args, faults);
            case "loadSplashAd":
                return Load(SimulatedAdKind.Splash, method, args, faults);
            case "showAd":
                return ShowById(method, args, faults);
            case "destroyAd":
                JavaArguments.RequireCount(args, 1, Name, method);
                Destroy(JavaArguments.Get<string>(args, 0, Name, method));
                return null;
            case "isAdValid":
                JavaArguments.RequireCount(args, 1, Name, method);
                return IsValid(JavaArguments.Get<string>(args, 0, Name, method));
            case "showRewardVideoAutoAd":
                ShowOneStep(SimulatedAdKind.RewardVideo, HalvaneJavaBridgeContract.RewardVideoAutoAdListener, method, args, faults);
                return null;
            case "showInterstitialAutoAd":
                ShowOneStep(SimulatedAdKind.Interstitial, HalvaneJavaBridgeContract.InterstitialAutoAdListener, method, args, faults);
                return null;
            case "showBannerAutoAd":
                ShowOneStep(SimulatedAdKind.Banner, HalvaneJavaBridgeContract.BannerAutoAdListener, method, args, faults);
                return null;
            case "showSplashAutoAd":
                ShowOneStep(SimulatedAdKind.Splash, HalvaneJavaBridgeContract.SplashAutoAdListener, method, args, faults);
                return null;
            case "preLoad":
                JavaArguments.RequireCount(args, 2, Name, method);
                JavaArguments.Get<SimulatedJsonObject>(args, 0, Name, method);
                JavaArguments.Get<int>(args, 1, Name, method);
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }

    /// <summary>
    /// Must name the same methods as the switch in CallStatic. A case added there but not here
    /// would ignore the CallsThrow fault.
    /// </summary>
    private static bool IsBridgeMethod(string method) => method is InitializeMethod or "requestPermissionIfNeeded" or "getSdkVersion"
        or "loadRewardVideoAd" or "loadInterstitialAd" or "loadBannerAd" or "loadSplashAd" or "showAd" or "destroyAd" or "isAdValid"
        or "showRewardVideoAutoAd" or "showInterstitialAutoAd" or "showBannerAutoAd" or "showSplashAutoAd" or "preLoad";

    /// <summary>
    /// Gives the first error that applies, or null when the load succeeds. The null check comes
    /// first because the later ones read the request. A request without "space_id" has SpaceId 0
    /// and gives invalid_space_id, even when NoFill is set too.
    /// </summary>
    private static (string Code, string Message)? LoadError(AdvertisingFaults faults, SimulatedAdRequest? request, bool initialized)
    {
        if (request is null)
        {
            return ("invalid_request", "The ad request is missing.");
        }

        if (!initialized)
        {
            return ("not_initialized", "The advertising SDK is not initialised.");
        }

        if (request.SpaceId <= 0)
        {
            return ("invalid_space_id", "The ad request has no ad space id.");
        }

        return faults.NoFill
            ? ("no_fill", string.Format(CultureInfo.InvariantCulture, "No advert is available for ad space {0}.", request.SpaceId))
            : null;
    }

    private void Initialize(IReadOnlyList<object?> args, AdvertisingFaults faults)
    {
        JavaArguments.RequireCount(args, 10, Name, InitializeMethod);
        // Positions 0 to 7 hold texts except 3, which is a flag like 8; the listener is at 9.
        for (var i = 0; i < 8; i++)
        {
            if (i != 3)
            {
                JavaArguments.Get<string>(args, i, Name, InitializeMethod);
            }
        }

        JavaArguments.Get<bool>(args, 3, Name, InitializeMethod);
        JavaArguments.Get<bool>(args, 8, Name, InitializeMethod);
        var calls = Listener(args, 9, HalvaneJavaBridgeContract.LoadListener, InitializeMethod);

        // Only whether they were given is kept: the key is a credential.
        var hasMediaId = !string.IsNullOrWhiteSpace(args[0] as string);
        var hasMediaKey = !string.IsNullOrEmpty(args[MediaKeyArgument] as string);
        // An injected failure wins over missing arguments, and a missing media id is reported
        // before a missing key. These outcomes reach the listener as onError, not the caller as an
        // exception.
        Answer(faults, calls, () =>
        {
            if (faults.InitializationFails)
            {
                return ("onError", ["init_failed", "The advertising platform could not start."]);
            }

            if (!hasMediaId)
            {
                return ("onError", ["invalid_media_id", "The media id is missing."]);
            }

            if (!hasMediaKey)
            {
                return ("onError", ["invalid_media_key", "The media key is missing."]);
            }

            // Set before Answer posts onSuccess, so a listener that starts a load from that
            // callback already finds the SDK initialised.
            lock (_gate) { _initialized = true; }
            return ("onSuccess", []);
        });
    }

    private string Load(SimulatedAdKind kind, string method, IReadOnlyList<object?> args, AdvertisingFaults faults)
    {
        JavaArguments.RequireCount(args, 2, Name, method);
        var request = SimulatedAdRequest.From(JavaArguments.Get<SimulatedJsonObject>(args, 0, Name, method));
        var calls = Listener(args, 1, HalvaneJavaBridgeContract.LoadListener, method);
        // Created after the listener check, so a call rejected for its listener uses up no id and
        // leaves no entry in the table.
        var ad = NewAd(kind, request);
        lock (_gate) { _ads.Add(ad.Id, ad); }

        Answer(faults, calls, () =>
        {
            // Initialisation is checked when the answer is decided, not when the load was called.
            // A load made too early can still succeed if initialisation finishes during the delay.
            var error = LoadError(faults, request, IsInitialized);
            lock (_gate)
            {
                // An outcome still arrives for an advert destroyed while it loaded; it stays destroyed.
                if (ad.State == SimulatedAdState.Loading)
                {
                    ad.State = error is null ? SimulatedAdState.Loaded : SimulatedAdState.Failed;
                }
            }

            return error is { } failure ? ("onError", [failure.Code, failure.Message]) : ("onSuccess", []);
        });
        // The worker may decide the outcome before this returns, so the advert can already be
        // Loaded or Failed when the caller gets its id.
        return ad.Id;
    }

    private bool ShowById(string method, IReadOnlyList<object?> args, AdvertisingFaults faults)
    {
        JavaArguments.RequireCount(args, 2, Name, method);
        var id = JavaArguments.Get<string>(args, 0, Name, method);
        var placement = BannerPlacement.From(JavaArguments.Get<SimulatedJsonObject>(args, 1, Name, method));
        var runtime = EngineRuntime.Current;
        SimulatedAd? ad;
        lock (_gate)
        {
            // A refusal is told only by the false result; no event is raised here. Requiring
            // Loaded makes an advert showable once: after closing it is Closed, and a second
            // showAd with its id gives false.
            if (faults.ShowRefused || runtime is null || id is null || !_ads.TryGetValue(id, out ad)
                || ad.State != SimulatedAdState.Loaded || _onScreen is not null)
            {
                return false;
            }

            // State and claim change in the same lock as the check, so of two showAd calls in one
            // frame the first gets true and the second false, before either overlay exists.
            ad.State = SimulatedAdState.Showing;
            _onScreen = ad;
        }

        runtime.SynchronizationContext.Post(_ => Present(ad, new NativeEventPresentation(ad), placement), null);
        return true;
    }

    private void ShowOneStep(SimulatedAdKind kind, string listenerInterface, string method, IReadOnlyList<object?> args, AdvertisingFaults faults)
    {
        // Banner and splash calls carry an options object between request and listener: three
        // arguments with the listener at index 2, against two with the listener at index 1.
        var withOptions = kind.IsBanner || kind == SimulatedAdKind.Splash;
        JavaArguments.RequireCount(args, withOptions ? 3 : 2, Name, method);
        var request = SimulatedAdRequest.From(JavaArguments.Get<SimulatedJsonObject>(args, 0, Name, method));
        var placement = withOptions ? BannerPlacement.From(JavaArguments.Get<SimulatedJsonObject>(args, 1, Name, method)) : BannerPlacement.Default;
        var calls = Listener(args, withOptions ? 2 : 1, listenerInterface, method);
        // Taken on the calling thread, so the worker's check and its later post use the same
        // runtime.
        var runtime = EngineRuntime.Current;
        var ad = NewAd(kind, request);

        Answer(faults, calls, () =>
        {
            var error = LoadError(faults, request, IsInitialized);
            // Load errors come first: with NoFill and ShowRefused both set, the listener gets
            // no_fill.
            if (error is null && faults.ShowRefused)
            {
                error = ("show_refused", "The platform refused to show the advert.");
            }

            if (error is null && runtime is null)
            {
                error = ("show_failed", "There is no game window to show the advert in.");
            }

            if (error is { } failure)
            {
                return ("onError", [failure.Code, failure.Message]);
            }

            lock (_gate) { ad.State = SimulatedAdState.Loaded; }
            // Whether the screen is free is decided only in PresentOneStep, on the main thread.
            // The null returned below makes Answer stay silent, leaving the events to that later
            // step.
            runtime!.SynchronizationContext.Post(_ => PresentOneStep(ad, calls, placement), null);
            return null;
        });
    }

    private void PresentOneStep(SimulatedAd ad, ListenerCalls calls, BannerPlacement placement)
    {
        lock (_gate)
        {
            // Two one-step shows can both pass their decision before either is presented. The
            // first to run here takes the screen; the other gets show_failed.
            if (_onScreen is not null)
            {
                calls.Post("onError", "show_failed", "Another advert is on the screen.");
                return;
            }

            ad.State = SimulatedAdState.Showing;
            _onScreen = ad;
        }

        Present(ad, new ListenerPresentation(calls, ad), placement);
    }

    /// <summary>Puts an advert that holds the screen on it; main thread.</summary>
    private void Present(SimulatedAd ad, IAdPresentation presentation, BannerPlacement placement)
    {
        lock (_gate)
        {
            if (ad.State != SimulatedAdState.Showing)
            {
                // Destroyed between the show and this frame.
                ReleaseScreen(ad);
                return;
            }
        }

        try
        {
            // Called without the lock, after the claim is made. The callback is what frees the
            // screen when the overlay ends.
            _overlay = AdOverlay.Show(ad, presentation, _options.CountdownSeconds, placement, () => Released(ad));
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"[SimulatedAndroid] The advert {ad.Id} could not be shown: {ex.Message}");
            // No overlay will call Released for this advert, so the claim is dropped here;
            // otherwise later shows would be refused.
            lock (_gate) { ReleaseScreen(ad); }
        }
    }

    private void Released(SimulatedAd ad)
    {
        lock (_gate)
        {
            // An advert destroyed while on the screen keeps Destroyed; only one still Showing
            // becomes Closed.
            if (ad.State == SimulatedAdState.Showing)
            {
                ad.State = SimulatedAdState.Closed;
            }

            ReleaseScreen(ad);
        }

        // Clears the field only if it still holds this advert's overlay, not one put up for
        // another.
        if (_overlay?.Ad == ad)
        {
            _overlay = null;
        }
    }

    /// <summary>
    /// Call it with _gate held. Comparing first means an advert that does not hold the screen
    /// cannot free another's claim.
    /// </summary>
    private void ReleaseScreen(SimulatedAd ad)
    {
        if (_onScreen == ad)
        {
            _onScreen = null;
        }
    }

    private void Destroy(string? id)
    {
        SimulatedAd? ad;
        lock (_gate)
        {
            if (id is null || !_ads.Remove(id, out ad))
            {
                return;
            }

            // Set even when the advert holds the screen: a Present still queued sees it and puts
            // up no overlay.
            ad.State = SimulatedAdState.Destroyed;
            // An advert that is loading, failed or closed has nothing on the screen, so removal
            // from the table is enough.
            if (_onScreen != ad)
            {
                return;
            }
        }

        // On the screen: take it off there, in the main thread's next pump.
        EngineRuntime.Current?.SynchronizationContext.Post(_ =>
        {
            // Checked again on the main thread, since by then the overlay may have closed, never
            // been created, or belong to another advert.
            if (_overlay is { IsAlive: true } overlay && overlay.Ad == ad)
            {
                overlay.Dismiss();
            }
        }, null);
    }

    private bool IsValid(string? id)
    {
        lock (_gate)
        {
            return id is not null && _ads.TryGetValue(id, out var ad) && ad.State == SimulatedAdState.Loaded;
        }
    }

    /// <summary>
    /// Ids count up from "halvane-sim-1". One-step shows use numbers too, so ids returned by loads
    /// can have gaps.
    /// </summary>
    private SimulatedAd NewAd(SimulatedAdKind kind, SimulatedAdRequest? request) =>
        new("halvane-sim-" + Interlocked.Increment(ref _nextId).ToString(CultureInfo.InvariantCulture), kind, request);

    /// <summary>
    /// Wraps the listener for posting. A null one throws NullPointerException, and a proxy for
    /// another interface throws NoSuchMethodError, both on the calling thread before any work is
    /// queued.
    /// </summary>
    private ListenerCalls Listener(IReadOnlyList<object?> args, int index, string interfaceName, string method)
    {
        var proxy = JavaArguments.Get<AndroidProxy>(args, index, Name, method)
            ?? throw new AndroidException("java.lang.NullPointerException", $"{Name}.{method}: the listener is null.");
        return proxy.InterfaceName == interfaceName ? new ListenerCalls(proxy) : throw AndroidException.NoSuchMethod(Name, method);
    }

    /// <summary>Decides and answers on a worker thread after the answer delay; a null decision answers nothing.</summary>
    private void Answer(AdvertisingFaults faults, ListenerCalls calls, Func<(string Method, object?[] Args)?> decide) =>
        _ = Task.Run(async () =>
        {
            try
            {
                // With no delay the wait is skipped, but the decision still runs through Task.Run
                // and does not hold up the caller.
                if (faults.AnswerDelay > TimeSpan.Zero)
                {
                    await _options.Wait(faults.AnswerDelay).ConfigureAwait(false);
                }

                if (decide() is { } answer)
                {
                    calls.Post(answer.Method, answer.Args);
                }
            }
            catch (Exception ex)
            {
                // The task is discarded, so an exception from the wait, the decision or the post
                // would go unseen if it were not logged here.
                EngineLog.Warning($"[SimulatedAndroid] {Name} could not answer: {ex.Message}");
            }
        });
}
