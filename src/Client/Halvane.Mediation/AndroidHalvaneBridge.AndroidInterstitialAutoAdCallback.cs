namespace Halvane.Mediation;

internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step interstitial advert and tells the listener on the main thread.</summary>
    private sealed class AndroidInterstitialAutoAdCallback : AndroidAutoAdCallback
    {
        public AndroidInterstitialAutoAdCallback(IHalvaneInterstitialAutoAdListener? listener)
            : base("InterstitialAutoAdListener", listener is null ? null : listener.OnError, listener is null ? null : listener.OnAdShow, listener is null ? null : listener.OnAdClose, listener is null ? null : listener.OnAdClick)
        {
        }
    }
}
