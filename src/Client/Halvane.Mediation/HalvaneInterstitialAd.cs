/*
 * Shows a loaded interstitial through the bridge and passes its show, click and close events to
 * one optional listener, each time after the base class has handled the event.
 */
namespace Halvane.Mediation;

/// <summary>A loaded interstitial advert.</summary>
public sealed class HalvaneInterstitialAd : HalvaneAd
{
    private IHalvaneInterstitialAdInteractionListener? _interactionListener;

    internal HalvaneInterstitialAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }

    /// <summary>
    /// Replaces the previous listener; null stops the notifications.
    /// </summary>
    public void SetInteractionListener(IHalvaneInterstitialAdInteractionListener? listener) => _interactionListener = listener;

    /// <summary>
    /// The options are ignored, because the bridge call takes only the handle.
    /// </summary>
    private protected override bool ShowInternal(HalvaneAdShowOptions? options) => Bridge.ShowInterstitialAd(PlatformHandle);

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
