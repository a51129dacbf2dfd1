/*
 * Links the SDK's callbacks for one rewarded show to the delegate that ShowRewardedAdAsync passes
 * in, which completes the caller's task and frees the service for the next show. An error, a close
 * or a verification result each calls that delegate, and it ignores repeats.
 */
using System.Globalization;
using Halvane.Mediation;
using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap;

public static partial class VaskAdSdkRuntime
{
    /// <summary>Hears one rewarded show (on the main thread) and turns its outcome into the answer.</summary>
    private sealed class RewardedAdListener : IHalvaneRewardVideoAutoAdListener
    {
        private readonly string _placementKey;
        private readonly Action<bool> _complete;

        public RewardedAdListener(string placementKey, Action<bool> complete)
        {
            _placementKey = placementKey;
            _complete = complete;
        }

        public void OnError(HalvaneError error)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[VASK.Ad] Rewarded ad failed. placement:{0} error:{1}", _placementKey, error));
            _complete(false);
        }

        public void OnAdShow()
        {
            EngineLog.Info("[VASK.Ad] Rewarded ad shown. placement:" + _placementKey);
            // Leaves the show pending; a subscriber's exception is caught inside.
            ReportShown(_placementKey);
        }

        /// <summary>
        /// Decides the answer only when no outcome came earlier, so a verification arriving after
        /// the close cannot grant the reward.
        /// </summary>
        public void OnAdClose() => _complete(false);

        public void OnRewardVerify(HalvaneRewardVerificationEventArgs args)
        {
            // Null args fail this pattern too and count as unverified.
            if (args is not { IsVerified: true })
            {
                EngineLog.Warning("[VASK.Ad] Reward verification failed. placement:" + _placementKey);
                _complete(false);
                return;
            }

            _complete(true);
        }

        public void OnAdClick()
        {
        }
    }
}
