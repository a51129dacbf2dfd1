namespace Halvane.Mediation;

/// <summary>What a one-step splash advert reports, on the main thread.</summary>
public interface IHalvaneSplashAutoAdListener
{
    void OnError(HalvaneError error);

    void OnAdShow();

    void OnAdClose();

    void OnAdClick();
}
