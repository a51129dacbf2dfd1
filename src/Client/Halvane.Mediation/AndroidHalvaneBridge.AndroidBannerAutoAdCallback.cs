namespace Halvane.Mediation;

internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step banner advert and tells the listener on the main thread.</summary>
    private sealed class AndroidBannerAutoAdCallback : AndroidAutoAdCallback
    {
        public AndroidBannerAutoAdCallback(IHalvaneBannerAutoAdListener? listener)
            : base("BannerAutoAdListener", listener is null ? null : listener.OnError, listener is null ? null : listener.OnAdShow, listener is null ? null : listener.OnAdClose, listener is null ? null : listener.OnAdClick)
        {
        }
    }
}
