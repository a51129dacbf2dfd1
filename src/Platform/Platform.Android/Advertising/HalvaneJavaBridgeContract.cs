namespace Platform.Android.Advertising;

/// <summary>
/// Names of the advertising SDK's Android-side bridge class and of what it reaches on our side:
/// its listener interfaces (nested in the class) and the scene object its events are sent to.
/// </summary>
public static class HalvaneJavaBridgeContract
{
    /// <summary>The fully qualified name of the bridge class.</summary>
    public const string ClassName = "com.halvane.mediation.bridge.HalvaneJavaBridge";

    public const string LoadListener = ClassName + "$LoadListener";

    public const string RewardVideoAutoAdListener = ClassName + "$RewardVideoAutoAdListener";

    public const string InterstitialAutoAdListener = ClassName + "$InterstitialAutoAdListener";

    public const string BannerAutoAdListener = ClassName + "$BannerAutoAdListener";

    public const string SplashAutoAdListener = ClassName + "$SplashAutoAdListener";

    /// <summary>The persistent scene object that receives the native event texts.</summary>
    public const string EventReceiverObject = "HalvaneMediationEventReceiver";

    /// <summary>The receiver's method, called with one JSON text per event.</summary>
    public const string EventReceiverMethod = "OnNativeEvent";
}
