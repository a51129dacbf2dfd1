/*
 * Shows a splash advert through the platform bridge and relays its shown, clicked and closed
 * events to one replaceable listener.
 */
namespace Halvane.Mediation;

/// <summary>A loaded splash advert.</summary>
public sealed class HalvaneSplashAd : HalvaneAd
{
    private IHalvaneSplashAdInteractionListener? _interactionListener;

    internal HalvaneSplashAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }

    /// <summary>
    /// Replaces any earlier listener; null ends the forwarding, and past events are not replayed.
    /// </summary>
    public void SetInteractionListener(IHalvaneSplashAdInteractionListener? listener) => _interactionListener = listener;

    /// <summary>
    /// Null options become a default instance, so the bridge always receives an options object.
    /// </summary>
    private protected override bool ShowInternal(HalvaneAdShowOptions? options) => Bridge.ShowSplashAd(PlatformHandle, options ?? new HalvaneAdShowOptions());

    private protected override void OnShown()
    {
        // Base handling runs first, so a throwing listener cannot skip it.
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
