namespace Halvane.Mediation;

/// <summary>What a loaded banner advert reports as its native events arrive.</summary>
public interface IHalvaneBannerAdInteractionListener
{
    void OnAdShow();

    void OnAdClick();

    void OnAdClose();
}
