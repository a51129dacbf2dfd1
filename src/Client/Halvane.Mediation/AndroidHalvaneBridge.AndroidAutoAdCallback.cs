using Platform.Android;

namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>
    /// What every one-step advert's listener hears alike (error, show, close, click), on Android-side
    /// threads, handed to the main thread. Each kind of advert gives its own listener's methods.
    /// </summary>
    private abstract class AndroidAutoAdCallback : AndroidProxy
    {
        private readonly Action<HalvaneError>? _error;
        private readonly Action? _show;
        private readonly Action? _close;
        private readonly Action? _click;

        protected AndroidAutoAdCallback(string listenerInterface, Action<HalvaneError>? error, Action? show, Action? close, Action? click)
            : base(BridgeClassName + "$" + listenerInterface)
        {
            _error = error;
            _show = show;
            _close = close;
            _click = click;
        }

        public void onError(string? code, string? message)
        {
            var error = AutoAdError(code, message);
            HalvaneSdk.DispatchToMainThread(() => _error?.Invoke(error));
        }

        public void onAdShow() => HalvaneSdk.DispatchToMainThread(() => _show?.Invoke());

        public void onAdClose() => HalvaneSdk.DispatchToMainThread(() => _close?.Invoke());

        public void onAdClick() => HalvaneSdk.DispatchToMainThread(() => _click?.Invoke());
    }
}
