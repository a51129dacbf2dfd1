namespace Halvane.Mediation;

/// <summary>What a loaded rewarded advert reports as its native events arrive.</summary>
public interface IHalvaneRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdClick();

    void OnAdClose();

    void OnRewardVerify(HalvaneRewardVerificationEventArgs args);
}
