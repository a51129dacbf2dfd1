namespace Halvane.Mediation;

internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>Hears a one-step splash advert and tells the listener on the main thread.</summary>
    private sealed class AndroidSplashAutoAdCallback : AndroidAutoAdCallback
    {
        public AndroidSplashAutoAdCallback(IHalvaneSplashAutoAdListener? listener)
            : base("SplashAutoAdListener", listener is null ? null : listener.OnError, listener is null ? null : listener.OnAdShow, listener is null ? null : listener.OnAdClose, listener is null ? null : listener.OnAdClick)
        {
        }
    }
}
