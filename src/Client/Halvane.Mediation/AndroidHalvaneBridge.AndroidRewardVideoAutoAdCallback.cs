namespace Halvane.Mediation;

// The Android side calls these methods by their Java names.
#pragma warning disable IDE1006
internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step rewarded video, its reward verification too, and tells the listener on the main thread.</summary>
    private sealed class AndroidRewardVideoAutoAdCallback : AndroidAutoAdCallback
    {
        private readonly IHalvaneRewardVideoAutoAdListener? _listener;

        public AndroidRewardVideoAutoAdCallback(IHalvaneRewardVideoAutoAdListener? listener)
            : base("RewardVideoAutoAdListener", listener is null ? null : listener.OnError, listener is null ? null : listener.OnAdShow, listener is null ? null : listener.OnAdClose, listener is null ? null : listener.OnAdClick)
        {
            _listener = listener;
        }

        public void onRewardVerify(bool rewardVerify, int rewardAmount, string? rewardName, int code, string? msg)
        {
            var args = new HalvaneRewardVerificationEventArgs(rewardVerify, rewardAmount, rewardName ?? string.Empty, code, msg ?? string.Empty);
            HalvaneSdk.DispatchToMainThread(() => _listener?.OnRewardVerify(args));
        }
    }
}
