using Platform.Android;

namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step rewarded video, on Android-side threads, and tells the listener on the main thread.</summary>
    private sealed class AndroidRewardVideoAutoAdCallback : AndroidProxy
    {
        private readonly IHalvaneRewardVideoAutoAdListener? _listener;

        public AndroidRewardVideoAutoAdCallback(IHalvaneRewardVideoAutoAdListener? listener)
            : base(BridgeClassName + "$RewardVideoAutoAdListener")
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

        public void onRewardVerify(bool rewardVerify, int rewardAmount, string? rewardName, int code, string? msg)
        {
            var args = new HalvaneRewardVerificationEventArgs(rewardVerify, rewardAmount, rewardName ?? string.Empty, code, msg ?? string.Empty);
            HalvaneSdk.DispatchToMainThread(() => _listener?.OnRewardVerify(args));
        }

        public void onAdClick() => HalvaneSdk.DispatchToMainThread(() => _listener?.OnAdClick());
    }
}
