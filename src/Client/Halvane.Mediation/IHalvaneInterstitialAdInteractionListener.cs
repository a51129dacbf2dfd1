namespace Halvane.Mediation;

/// <summary>What a loaded interstitial advert reports as its native events arrive.</summary>
public interface IHalvaneInterstitialAdInteractionListener
{
    void OnAdShow();

    void OnAdClick();

    void OnAdClose();
}
