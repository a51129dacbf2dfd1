namespace Halvane.Mediation;

/// <summary>What a one-step banner advert reports, on the main thread.</summary>
public interface IHalvaneBannerAutoAdListener
{
    void OnError(HalvaneError error);

    void OnAdShow();

    void OnAdClose();

    void OnAdClick();
}
