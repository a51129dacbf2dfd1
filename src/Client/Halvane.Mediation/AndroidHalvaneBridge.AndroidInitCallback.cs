using Platform.Android;

namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>
    /// Hears the outcome of the platform's initialisation, on an Android-side thread. The platform
    /// may echo the media key it was given in its error, so the key is masked in what is handed on.
    /// </summary>
    private sealed class AndroidInitCallback : AndroidProxy
    {
        public const string ListenerInterface = BridgeClassName + "$LoadListener";

        private readonly Action? _success;
        private readonly Action<HalvaneError?>? _failure;
        private readonly string? _mediaKey;

        public AndroidInitCallback(Action? success, Action<HalvaneError?>? failure, string? mediaKey)
            : base(ListenerInterface)
        {
            _success = success;
            _failure = failure;
            _mediaKey = mediaKey;
        }

        public void onSuccess() => HalvaneSdk.DispatchToMainThread(_success);

        public void onError(string? code, string? message)
        {
            var error = new HalvaneError(
                string.IsNullOrEmpty(code) ? "android_init_failed" : WithoutSecret(code, _mediaKey),
                WithoutSecret(message ?? string.Empty, _mediaKey));
            HalvaneSdk.DispatchToMainThread(() => _failure?.Invoke(error));
        }
    }
}
