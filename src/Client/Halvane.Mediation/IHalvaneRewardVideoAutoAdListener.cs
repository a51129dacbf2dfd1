namespace Halvane.Mediation;

/// <summary>What a one-step rewarded video reports, on the main thread.</summary>
public interface IHalvaneRewardVideoAutoAdListener
{
    void OnError(HalvaneError error);

    void OnAdShow();

    void OnAdClose();

    void OnRewardVerify(HalvaneRewardVerificationEventArgs args);

    void OnAdClick();
}
