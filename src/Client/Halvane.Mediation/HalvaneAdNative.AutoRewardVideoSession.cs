/*
 * Ties one rewarded video to the caller's one-step listener until the advert closes or fails.
 * Show, click and reward events are passed through while the session is live; OnAdClose and Fail
 * notify the listener, then end the session through Dispose. After that, later events and failures
 * are ignored.
 */
using Platform.Engine.Logging;

namespace Halvane.Mediation;

public sealed partial class HalvaneAdNative
{
    /// <summary>
    /// One load-then-show of a rewarded video: forwards the advert's events to the one-step
    /// listener and, once closed or failed, forgets itself and destroys the advert (once).
    /// </summary>
    private sealed class AutoRewardVideoSession : IHalvaneRewardAdInteractionListener
    {
        private readonly HalvaneRewardVideoAd _ad;
        private readonly IHalvaneRewardVideoAutoAdListener? _listener;
        /// <summary>
        /// Set once and never reset; each callback checks it before reaching the listener.
        /// </summary>
        private bool _disposed;

        public AutoRewardVideoSession(string? sessionId, HalvaneRewardVideoAd ad, IHalvaneRewardVideoAutoAdListener? listener)
        {
            ArgumentNullException.ThrowIfNull(ad);
            // Without a given id, a new GUID of 32 hex digits keeps sessions distinct.
            SessionId = string.IsNullOrEmpty(sessionId) ? Guid.NewGuid().ToString("N") : sessionId;
            _ad = ad;
            _listener = listener;
        }

        public string SessionId { get; }

        public void OnAdShow()
        {
            if (!_disposed)
            {
                _listener?.OnAdShow();
            }
        }

        public void OnAdClick()
        {
            if (!_disposed)
            {
                _listener?.OnAdClick();
            }
        }

        public void OnAdClose()
        {
            if (_disposed)
            {
                return;
            }

            _listener?.OnAdClose();
            Dispose();
        }

        public void OnRewardVerify(HalvaneRewardVerificationEventArgs args)
        {
            if (!_disposed)
            {
                _listener?.OnRewardVerify(args);
            }
        }

        public void Fail(HalvaneError? error)
        {
            if (_disposed)
            {
                return;
            }

            // The listener gets a non-null error even when the caller has none.
            _listener?.OnError(error ?? new HalvaneError("unknown_error", "Unknown error"));
            Dispose();
        }

        private void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            // Set before the clean-up, so a callback raised during Forget or Destroy finds the
            // session already ended.
            _disposed = true;
            Forget(this);
            try
            {
                _ad.Destroy();
            }
            catch (Exception ex)
            {
                // A failed Destroy is only logged, so it doesn't reach whoever raised the close or
                // failure; the session is already forgotten by then.
                EngineLog.Warning("[Halvane] Auto reward ad Destroy failed: " + ex.Message);
            }
        }
    }
}
