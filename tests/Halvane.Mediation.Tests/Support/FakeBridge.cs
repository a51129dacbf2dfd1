/*
 * Stands in for the platform bridge with no native side: most operations note their name in a call
 * list, and answers come from properties the test sets. The separate load methods share Load and
 * the separate show methods share Show. Load callbacks run synchronously, before the load returns.
 * The one-step shows only record and do not touch their listener, so a test that wants listener
 * events has to raise them itself. IsAdValid and GetSdkVersion return constants and leave no
 * entry.
 */
namespace Halvane.Mediation.Tests.Support;

/// <summary>
/// A platform bridge that records the operations it is asked for and answers as scripted: loads
/// succeed with the handle "ad-1" unless told otherwise, shows are accepted.
/// </summary>
internal sealed class FakeBridge : IHalvanePlatformBridge
{
    /// <summary>
    /// Also serves as the lock for its own reads and writes, since calls may be recorded on one
    /// thread and read on another.
    /// </summary>
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a test can enumerate it while calls are still being recorded; a list
        // fetched earlier does not grow.
        get { lock (_calls) { return _calls.ToArray(); } }
    }

    /// <summary>What <see cref="Initialize"/> does with its two callbacks (nothing by default).</summary>
    public Action<Action<HalvaneInitResult?>?, Action<HalvaneError?>?> OnInitialize { get; set; } = (_, _) => { };

    /// <summary>The outcome of every load: a handle id, or null to fail with <see cref="LoadError"/>.</summary>
    public string? LoadHandleId { get; set; } = "ad-1";

    /// <summary>
    /// Used only while LoadHandleId is null.
    /// </summary>
    public HalvaneError LoadError { get; set; } = new("no_fill", "nothing to show");

    /// <summary>
    /// Returned by the load-then-show methods; a refused show (false) is still recorded.
    /// </summary>
    public bool ShowResult { get; set; } = true;

    /// <summary>
    /// Thrown by DestroyAd after the call is recorded, so a test can see both the attempt and the
    /// failure. Null means it succeeds.
    /// </summary>
    public Exception? DestroyFailure { get; set; }

    /// <summary>
    /// Overwritten by each show that goes through Show, so a reward or interstitial show sets it
    /// back to null. The one-step banner and splash shows set it too; the one-step reward and
    /// interstitial shows leave it as it was.
    /// </summary>
    public HalvaneAdShowOptions? LastShowOptions { get; private set; }

    public void Initialize(HalvanePlatformInitOptions? options, Action<HalvaneInitResult?>? onSuccess, Action<HalvaneError?>? onFailure)
    {
        // Recorded before the script runs, so bridge calls made from inside a callback come later
        // in the list.
        Record("Initialize");
        OnInitialize(onSuccess, onFailure);
    }

    public void LoadRewardVideoAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        Load("LoadRewardVideoAd", onSuccess, onFailure);

    public bool ShowRewardVideoAd(HalvanePlatformAdHandle? handle) => Show("ShowRewardVideoAd", null);

    public void LoadInterstitialAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        Load("LoadInterstitialAd", onSuccess, onFailure);

    public bool ShowInterstitialAd(HalvanePlatformAdHandle? handle) => Show("ShowInterstitialAd", null);

    public void LoadBannerAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        Load("LoadBannerAd", onSuccess, onFailure);

    public bool ShowBannerAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => Show("ShowBannerAd", options);

    public void LoadSplashAd(HalvaneAdRequest? request, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure) =>
        Load("LoadSplashAd", onSuccess, onFailure);

    public bool ShowSplashAd(HalvanePlatformAdHandle? handle, HalvaneAdShowOptions? options) => Show("ShowSplashAd", options);

    public void DestroyAd(HalvanePlatformAdHandle? handle)
    {
        // The handle's id becomes part of the entry; a null handle leaves just "DestroyAd " with
        // its trailing space.
        Record("DestroyAd " + handle?.DebugId);
        if (DestroyFailure is not null)
        {
            throw DestroyFailure;
        }
    }

    public bool IsAdValid(HalvanePlatformAdHandle? handle) => true;

    public void RequestPermissionIfNeeded() => Record("RequestPermissionIfNeeded");

    public string GetSdkVersion() => "fake-1";

    public void ShowRewardVideoAutoAd(HalvaneAdRequest? request, IHalvaneRewardVideoAutoAdListener? listener) => Record("ShowRewardVideoAutoAd");

    public void ShowInterstitialAutoAd(HalvaneAdRequest? request, IHalvaneInterstitialAutoAdListener? listener) => Record("ShowInterstitialAutoAd");

    public void ShowBannerAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneBannerAutoAdListener? listener)
    {
        LastShowOptions = options;
        Record("ShowBannerAutoAd");
    }

    public void ShowSplashAutoAd(HalvaneAdRequest? request, HalvaneAdShowOptions? options, IHalvaneSplashAutoAdListener? listener)
    {
        LastShowOptions = options;
        Record("ShowSplashAutoAd");
    }

    /// <summary>
    /// The type is part of the entry, so PreLoad(request, 2) is matched as "PreLoad 2".
    /// </summary>
    public void PreLoad(HalvaneAdRequest? request, int type) => Record("PreLoad " + type);

    private void Load(string name, Action<HalvanePlatformAdHandle>? onSuccess, Action<HalvaneError>? onFailure)
    {
        Record(name);
        if (LoadHandleId is { } id)
        {
            onSuccess?.Invoke(HalvanePlatformAdHandle.FromNative(id));
        }
        else
        {
            onFailure?.Invoke(LoadError);
        }
    }

    private bool Show(string name, HalvaneAdShowOptions? options)
    {
        Record(name);
        LastShowOptions = options;
        return ShowResult;
    }

    private void Record(string call)
    {
        lock (_calls) { _calls.Add(call); }
    }
}
