/*
 * Adverts reach the screen in two ways here. A two-step advert goes through LoadAdInternal, which
 * hands the caller a handle that the matching Show method, IsAdValid and DestroyAd then take; a
 * one-step advert goes through ShowAutoAd, which loads and shows in one call and reports to a
 * listener. Both build their JSON with BuildJsonObject and call the shared BridgeClass. Pending
 * loads sit in a table that the loading thread and Android-side threads both change under one
 * lock. Failures turn into an error callback, a false result, a fallback string or a log line,
 * depending on the operation.
 */
using System.Globalization;
using Platform.Android;
using Platform.Engine.Logging;

namespace Halvane.Mediation;

/// <summary>
/// The platform bridge on Android: every operation is a static call of the SDK's Android-side
/// bridge class; payloads travel as JSON objects and answers come back through listener proxies,
/// on the Android side's threads. No exception leaves the bridge, and everything that reaches
/// game code goes through <see cref="HalvaneSdk.DispatchToMainThread"/>.
/// </summary>
internal sealed partial class AndroidHalvaneBridge : IHalvanePlatformBridge
{
    /// <summary>The fully qualified name of the SDK's Android-side bridge class.</summary>
    public const string BridgeClassName = "com.halvane.mediation.bridge.HalvaneJavaBridge";

    private const string JsonObjectClassName = "org.json.JSONObject";

    /// <summary>
    /// Shared by all instances of the bridge. It is read with Volatile and replaced only through
    /// the compare-and-exchange in BridgeClass, so handle and runtime change together as one
    /// record.
    /// </summary>
    private static CachedClass? _cachedBridgeClass;

    // The loads whose outcome has not arrived: keeps each load's proxy alive and lets a destroy forget it.
    private readonly Dictionary<string, AndroidLoadCallback> _loadCallbacks = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the table and also each callback's OutcomeArrived flag; the two must be checked and
    /// changed together, or a finished load could be stored as pending.
    /// </summary>
    private readonly object _loadCallbacksLock = new();

    /// <summary>How many loads still wait for their outcome.</summary>
    internal int PendingLoadCount
    {
        get { lock (_loadCallbacksLock) { return _loadCallbacks.Count; } }
    }

    /// <summary>
    /// The bridge class, found on first use and kept; found again only when another Android
    /// runtime has been put in place (a device has one for the life of the process).
    /// </summary>
    private static AndroidClass BridgeClass
    {
        get
        {
            // The runtime is read before the class is looked up. If it changes in between, the
            // entry carries the older runtime and the next access looks the class up again.
            var runtime = AndroidRuntime.Current;
            var cached = Volatile.Read(ref _cachedBridgeClass);
            if (cached is not null && ReferenceEquals(cached.Runtime, runtime) && !cached.Class.IsReleased)
            {
                return cached.Class;
            }

            var found = new CachedClass(runtime, AndroidClass.Find(BridgeClassName));
            // The exchange succeeds only if the field still holds the entry read above. The thread
            // that loses disposes its own find and uses the winner's handle.
            if (Interlocked.CompareExchange(ref _cachedBridgeClass, found, cached) != cached)
            {
                // Another thread found it at the same time; keep one handle.
                found.Class.Dispose();
                return Volatile.Read(ref _cachedBridgeClass)!.Class;
            }

            // Only the thread that won the exchange gets here, so the replaced handle is disposed
            // by one thread. It belonged to another runtime or was already released; on first use
            // there is none.
            cached?.Class.Dispose();
            return found.Class;
        }
    }

    /// <summary>
    /// The outcome arrives later through the callback proxy, or through the catch block when the
    /// call itself throws; both reach the caller on the main thread.
    /// </summary>
    public void Initialize(HalvanePlatformInitOptions? options, Action<HalvaneInitResult?>? onSuccess, Action<HalvaneError?>? onFailure)
    {
        if (options is null)
        {
            HalvaneSdk.DispatchToMainThread(() => onFailure?.Invoke(new HalvaneError("android_invalid_options", "Initialization options cannot be null")));
            return;
        }

        try
        {
            // DataJson wins when it has text, then CustomConfigJson, then an empty string. With
            // DataJson "" and CustomConfigJson "{}", for example, "{}" is sent.
            var configJson = (string.IsNullOrEmpty(options.DataJson) ? options.CustomConfigJson : options.DataJson) ?? string.Empty;
            var callback = new AndroidInitCallback(() => onSuccess?.Invoke(HalvaneInitResult.Ok("android_bridge")), onFailure, options.MediaKey);
            // The arguments are matched by position, so their order and types must stay in step
            // with the Java method. Missing strings are sent as empty ones instead of null.
            BridgeClass.CallStatic(
                "initializeAsync",
                options.GetAppIdString(),
                options.Channel ?? string.Empty,
                options.SubChannel ?? string.Empty,
                options.EnableLog,
                options.MediaName ?? string.Empty,
                options.MediaKey ?? string.Empty,
                options.TapClientId ?? string.Empty,
                configJson,
                options.ShakeEnabled,
                callback);
        }
        catch (Exception ex)
        {
            // The Android side may echo what it was given: the media key never reaches the log or the caller.
            EngineLog.Error(WithoutSecret(ex.ToString(), options.MediaKey));
            var message = WithoutSecret(ex.Message, options.MediaKey);
            HalvaneSdk.DispatchToMainThread(() => onFailure?.Invoke(new HalvaneError("android_exception", message)));
        }
    }

    /// <summary>
    /// The four load methods differ only in the kind they pass on, which picks the Java method in
    /// LoadAdInternal.
    /// </summary>
    public void LoadRewardVideoAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        LoadAdInternal(HalvaneAdType.RewardVideo, request, onSuccess, onFailure);

    /// <summary>
    /// Rewarded and interstitial adverts take no show options, so null goes to Java in their place;
    /// banner and splash pass on what the caller gave.
    /// </summary>
    public bool ShowRewardVideoAd(HalvanePlatformAdHandle? handle) => ShowAdInternal(handle, null);

    public void LoadInterstitialAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        LoadAdInternal(HalvaneAdType.Interstitial, request, onSuccess, onFailure);

    public bool ShowInterstitialAd(HalvanePlatformAdHandle? handle) => ShowAdInternal(handle, null);

    public void LoadBannerAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        LoadAdInternal(HalvaneAdType.Banner, request, onSuccess, onFailure);

    public bool ShowBannerAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => ShowAdInternal(handle, options);

    public void LoadSplashAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        LoadAdInternal(HalvaneAdType.Splash, request, onSuccess, onFailure);

    public bool ShowSplashAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => ShowAdInternal(handle, options);

    public void DestroyAd(HalvanePlatformAdHandle? handle)
    {
        try
        {
            // Thrown inside the try on purpose of control flow: a null handle ends up as a logged
            // warning, and the removal below then does nothing because there is no id.
            ArgumentNullException.ThrowIfNull(handle);
            BridgeClass.CallStatic("destroyAd", handle.DebugId);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] DestroyAd failed: " + ex.Message);
        }

        // Placed after the try so that the pending entry is dropped even when the Android call
        // fails; otherwise the table would keep the proxy alive until an outcome came.
        RemoveLoadCallback(handle?.DebugId);
    }

    public bool IsAdValid(HalvanePlatformAdHandle? handle)
    {
        // Covers a null handle as well as an empty id, and answers without calling Android or
        // logging.
        if (string.IsNullOrEmpty(handle?.DebugId))
        {
            return false;
        }

        try
        {
            return BridgeClass.CallStatic<bool>("isAdValid", handle.DebugId);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[HalvaneMediation][Android] IsAdValid failed: " + ex.Message);
            return false;
        }
    }

    public void RequestPermissionIfNeeded()
    {
        try
        {
            BridgeClass.CallStatic("requestPermissionIfNeeded");
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] requestPermissionIfNeeded failed: " + ex.Message);
        }
    }

    public string GetSdkVersion()
    {
        try
        {
            // The two fallbacks tell the cases apart: "android-unknown" means the call worked but
            // returned null, "android-error" means it threw.
            return BridgeClass.CallStatic<string>("getSdkVersion") ?? "android-unknown";
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] getSdkVersion failed: " + ex.Message);
            return "android-error";
        }
    }

    /// <summary>
    /// The listener's OnError is passed twice: the proxy uses it for errors the platform reports,
    /// ShowAutoAd for a null request or a call that throws. The null checks are needed because
    /// making a delegate from a method of a null listener would throw.
    /// </summary>
    public void ShowRewardVideoAutoAd(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener? listener) =>
        ShowAutoAd(nameof(ShowRewardVideoAutoAd), "showRewardVideoAutoAd", request, null, new AndroidRewardVideoAutoAdCallback(listener), listener is null ? null : listener.OnError);

    public void ShowInterstitialAutoAd(HalvaneAdRequest? request, IHalvaneInterstitialAutoAdListener? listener) =>
        ShowAutoAd(nameof(ShowInterstitialAutoAd), "showInterstitialAutoAd", request, null, new AndroidInterstitialAutoAdCallback(listener), listener is null ? null : listener.OnError);

    /// <summary>
    /// Null options become default ones here, because ShowAutoAd takes null to mean that the Java
    /// method has no options argument at all.
    /// </summary>
    public void ShowBannerAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneBannerAutoAdListener? listener) =>
        ShowAutoAd(nameof(ShowBannerAutoAd), "showBannerAutoAd", request, options ?? new HalvaneAdShowOptions(), new AndroidBannerAutoAdCallback(listener), listener is null ? null : listener.OnError);

    public void ShowSplashAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneSplashAutoAdListener? listener) =>
        ShowAutoAd(nameof(ShowSplashAutoAd), "showSplashAutoAd", request, options ?? new HalvaneAdShowOptions(), new AndroidSplashAutoAdCallback(listener), listener is null ? null : listener.OnError);

    /// <summary>
    /// There is no callback, so a null request or a failed call shows up only in the log. The type
    /// number goes to Android unchanged.
    /// </summary>
    public void PreLoad(HalvaneAdRequest? request, int type)
    {
        if (request is null)
        {
            EngineLog.Warning("[Halvane][Android] PreLoad called with null request");
            return;
        }

        try
        {
            // The reference is released once the call has returned. An empty payload gives null,
            // which the using statement accepts and which is passed on as null.
            using var json = BuildJsonObject(request.ToBridgePayload());
            BridgeClass.CallStatic("preLoad", json, type);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] PreLoad failed: " + ex.Message);
        }
    }

    /// <summary>
    /// An Android JSON object holding the payload's entries in order, or null for an empty payload.
    /// Entries with an empty key or a null value are left out; one that cannot be added is logged and skipped.
    /// </summary>
    internal static AndroidObject? BuildJsonObject(IReadOnlyDictionary<string, object?>? payload)
    {
        if (payload is null || payload.Count == 0)
        {
            return null;
        }

        // Declared outside the try so that a failure while walking the payload still returns the
        // entries added so far; if creating the object fails, the result is null. The caller owns
        // the object and must dispose it.
        AndroidObject? json = null;
        try
        {
            json = AndroidObject.Create(JsonObjectClassName);
            foreach (var (key, value) in payload)
            {
                if (string.IsNullOrEmpty(key) || value is null)
                {
                    continue;
                }

                // This inner try limits a failure to one entry, including a conversion that
                // throws, so the remaining entries are still added.
                try
                {
                    json.Call("put", key, ToJavaValue(value));
                }
                catch (Exception ex)
                {
                    EngineLog.Warning("[Halvane][Android] Failed to add extra " + key + ": " + ex.Message);
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] Failed to build json object: " + ex.Message);
        }

        return json;
    }

    /// <summary>Forgets a pending load; nothing for a missing id.</summary>
    internal void RemoveLoadCallback(string? handleId)
    {
        if (string.IsNullOrEmpty(handleId))
        {
            return;
        }

        lock (_loadCallbacksLock)
        {
            // Removing an id that is not in the table does nothing, so destroying an advert whose
            // load has already finished is harmless to the table.
            _loadCallbacks.Remove(handleId);
        }
    }

    /// <summary>A load's outcome arrived (on any thread): it is no longer pending, nor will it be stored as pending.</summary>
    internal void CompleteLoad(AndroidLoadCallback callback)
    {
        lock (_loadCallbacksLock)
        {
            // The flag covers an outcome that comes before LoadAdInternal has stored the callback:
            // HandleId may still be null, so nothing can be removed, but LoadAdInternal sees the
            // flag under the same lock and does not store it. An outcome that comes later finds
            // the entry and removes it.
            callback.OutcomeArrived = true;
            if (!string.IsNullOrEmpty(callback.HandleId))
            {
                _loadCallbacks.Remove(callback.HandleId);
            }
        }
    }

    /// <summary>
    /// Floats are widened to double, so 0.5f becomes 0.5. Enums travel as their number, and one too
    /// large for an int throws, which makes BuildJsonObject skip that entry. Types not listed, such
    /// as decimal, become text in the invariant culture, so 1.5m is "1.5" on a device of any
    /// language.
    /// </summary>
    private static object ToJavaValue(object value) => value switch
    {
        bool flag => flag,
        int number => number,
        long number => number,
        float number => (double)number,
        double number => number,
        Enum choice => Convert.ToInt32(choice, CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>
    /// The empty check is required, since Replace throws on an empty search string. Matching is
    /// exact and case-sensitive: with the secret "abc", "bad key abc" becomes "bad key ***".
    /// </summary>
    private static string WithoutSecret(string text, string? secret) =>
        string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "***", StringComparison.Ordinal);

    /// <summary>A one-step show's error from the platform; a missing code becomes "android_error".</summary>
    private static HalvaneError AutoAdError(string? code, string? message) =>
        new(string.IsNullOrEmpty(code) ? "android_error" : code, message ?? string.Empty);

    private static void Fail(Action<HalvaneError>? onFailure, string code, string message) =>
        HalvaneSdk.DispatchToMainThread(() => onFailure?.Invoke(new HalvaneError(code, message)));

    /// <summary>
    /// Runs the load call, then ties the returned id to the callback. A null request, an
    /// unsupported kind, a missing id or an exception is reported through onFailure.
    /// </summary>
    private void LoadAdInternal(HalvaneAdType kind, HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure)
    {
        if (request is null)
        {
            Fail(onFailure, "invalid_request", "Request cannot be null");
            return;
        }

        try
        {
            var payload = request.ToBridgePayload();
            // The callback has to exist before the call that yields the id, so it starts without
            // an id or a success action. The failure action needs no id and is set from the start.
            var callback = new AndroidLoadCallback(this, null, null, onFailure);
            string? handleId;
            using (var json = BuildJsonObject(payload))
            {
                var method = kind switch
                {
                    HalvaneAdType.RewardVideo => "loadRewardVideoAd",
                    HalvaneAdType.Interstitial => "loadInterstitialAd",
                    HalvaneAdType.Banner => "loadBannerAd",
                    HalvaneAdType.Splash => "loadSplashAd",
                    _ => null,
                };
                // Returns before anything is sent to Android; the using block still releases the
                // JSON object.
                if (method is null)
                {
                    Fail(onFailure, "unsupported_type", "Unsupported ad type: " + kind);
                    return;
                }

                handleId = BridgeClass.CallStatic<string>(method, json, callback);
            }

            // Without an id there is nothing to show or destroy later. The callback is not stored,
            // and its success action stays unset, so a later success reaches nobody.
            if (string.IsNullOrEmpty(handleId))
            {
                Fail(onFailure, "invalid_handle", "Bridge returned null handle");
                return;
            }

            var handle = HalvanePlatformAdHandle.FromNative(handleId);
            // The id must be set before the lock below is taken: once the callback is in the
            // table, CompleteLoad needs the id to remove it.
            callback.SetHandle(handle);
            callback.SetSuccessCallback(() => onSuccess?.Invoke(handle));
            lock (_loadCallbacksLock)
            {
                // An outcome that came while the load call was still running leaves nothing pending.
                if (!callback.OutcomeArrived)
                {
                    _loadCallbacks[handleId] = callback;
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] LoadAd failed: " + ex.Message);
            Fail(onFailure, "android_exception", ex.Message);
        }
    }

    private static bool ShowAdInternal(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options)
    {
        try
        {
            // A null handle throws here and is caught below, so the caller gets false and a log
            // line instead of an exception.
            ArgumentNullException.ThrowIfNull(handle);
            using var json = options is null ? null : BuildJsonObject(options.ToBridgePayload());
            return BridgeClass.CallStatic<bool>("showAd", handle.DebugId, json);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] ShowAd failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The operation name is used only in the log, while the method name selects the Java method.
    /// Errors found here go to onError, and those from the platform come through the callback
    /// proxy.
    /// </summary>
    private static void ShowAutoAd(string operation, string method, HalvaneAdRequest? request, HalvaneAdShowOptions? options, AndroidProxy callback, Action<HalvaneError>? onError)
    {
        if (request is null)
        {
            Fail(onError, "invalid_request", "Request cannot be null");
            return;
        }

        try
        {
            using var requestJson = BuildJsonObject(request.ToBridgePayload());
            // Null options select the Java call with two arguments, as for rewarded and
            // interstitial adverts; banner and splash use three. The request's JSON is released on
            // both paths.
            if (options is null)
            {
                BridgeClass.CallStatic(method, requestJson, callback);
                return;
            }

            using var optionsJson = BuildJsonObject(options.ToBridgePayload());
            BridgeClass.CallStatic(method, requestJson, optionsJson, callback);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Halvane][Android] " + operation + " failed: " + ex.Message);
            Fail(onError, "android_exception", ex.Message);
        }
    }
}
