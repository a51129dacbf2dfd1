using Platform.Android;

namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step banner advert, on Android-side threads, and tells the listener on the main thread.</summary>
    private sealed class AndroidBannerAutoAdCallback : AndroidProxy
    {
        private readonly IHalvaneBannerAutoAdListener? _listener;

        public AndroidBannerAutoAdCallback(IHalvaneBannerAutoAdListener? listener)
            : base(BridgeClassName + "$BannerAutoAdListener")
        {
            _listener = listener;
        }

        public void onError(string? code, string? message)
        {
            var error = AutoAdError(code, message);
            HalvaneSdk.DispatchToMainThread(() => _listener?.OnError(error));
        }

        public void onAdShow() => HalvaneSdk.DispatchToMainThread(() => _listener?.OnAdShow());

        public void onAdClose() => HalvaneSdk.DispatchToMainThread(() => _listener?.OnAdClose());

        public void onAdClick() => HalvaneSdk.DispatchToMainThread(() => _listener?.OnAdClick());
    }
}
