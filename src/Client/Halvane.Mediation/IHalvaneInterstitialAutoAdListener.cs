namespace Halvane.Mediation;

/// <summary>What a one-step interstitial advert reports, on the main thread.</summary>
public interface IHalvaneInterstitialAutoAdListener
{
    void OnError(HalvaneError error);

    void OnAdShow();

    void OnAdClose();

    void OnAdClick();
}
