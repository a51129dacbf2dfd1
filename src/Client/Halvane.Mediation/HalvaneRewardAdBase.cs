/*
 * Adds reward verification to the common ad events. A native event goes through the base class
 * first; a reward event with data is then turned into one arguments object, given to
 * RewardVerified and afterwards to the listener.
 */
namespace Halvane.Mediation;

/// <summary>A loaded rewarded advert: the common events plus the platform's reward verification.</summary>
public abstract class HalvaneRewardAdBase : HalvaneAd
{
    private IHalvaneRewardAdInteractionListener? _interactionListener;

    private protected HalvaneRewardAdBase(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }

    /// <summary>Raised when the platform reports its verdict on the reward, before the listener hears of it.</summary>
    public event Action<HalvaneRewardVerificationEventArgs>? RewardVerified;

    public void SetInteractionListener(IHalvaneRewardAdInteractionListener? listener) => _interactionListener = listener;

    /// <summary>
    /// Sets the same field as SetInteractionListener, so whichever is called last decides the
    /// listener.
    /// </summary>
    public void SetRewardAdInteractionListener(IHalvaneRewardAdInteractionListener? listener) => _interactionListener = listener;

    private protected override bool ShowInternal(HalvaneAdShowOptions? options) => Bridge.ShowRewardVideoAd(PlatformHandle);

    internal override void HandleNativeEvent(HalvaneNativeEvent nativeEvent)
    {
        base.HandleNativeEvent(nativeEvent);
        // A reward event without data carries no verdict, so nobody is notified of it.
        if (nativeEvent.EventName != HalvaneNativeEventNames.Reward || nativeEvent.Data is not { } data)
        {
            return;
        }

        // Built for a negative verdict too, so receivers must check IsVerified before granting
        // anything.
        var args = new HalvaneRewardVerificationEventArgs(data.RewardVerify, data.RewardAmount, data.RewardName, data.Code, data.Message);
        // Runs synchronously, so an exception from a subscriber keeps the listener from being
        // called.
        RewardVerified?.Invoke(args);
        _interactionListener?.OnRewardVerify(args);
    }

    private protected override void OnShown()
    {
        base.OnShown();
        _interactionListener?.OnAdShow();
    }

    private protected override void OnClicked()
    {
        base.OnClicked();
        _interactionListener?.OnAdClick();
    }

    private protected override void OnClosed()
    {
        base.OnClosed();
        _interactionListener?.OnAdClose();
    }
}
