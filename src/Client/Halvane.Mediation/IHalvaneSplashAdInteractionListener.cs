namespace Halvane.Mediation;

/// <summary>What a loaded splash advert reports as its native events arrive.</summary>
public interface IHalvaneSplashAdInteractionListener
{
    void OnAdShow();

    void OnAdClick();

    void OnAdClose();
}
