/*
 * Shows a loaded banner through the bridge and passes its show, click and close events to one
 * optional listener. Both Show overloads end in ShowInternal, with default options filled in when
 * none are given.
 */
namespace Halvane.Mediation;

/// <summary>A loaded banner advert.</summary>
public sealed class HalvaneBannerAd : HalvaneAd
{
    private IHalvaneBannerAdInteractionListener? _interactionListener;

    internal HalvaneBannerAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }

    public void SetInteractionListener(IHalvaneBannerAdInteractionListener? listener) => _interactionListener = listener;

    /// <summary>Shows the banner with the default placement (bottom, no offset).</summary>
    public override bool Show() => Show(null);

    /// <summary>Shows the banner placed by <paramref name="options"/> (the default placement when none).</summary>
    public bool Show(HalvaneAdShowOptions? options)
    {
        // The loaded mark is cleared only when the bridge accepts the show, so a refused banner
        // keeps it.
        var shown = ShowInternal(options ?? new HalvaneAdShowOptions());
        if (shown)
        {
            ClearLoaded();
        }

        return shown;
    }

    private protected override bool ShowInternal(HalvaneAdShowOptions? options) => Bridge.ShowBannerAd(PlatformHandle, options ?? new HalvaneAdShowOptions());

    /// <summary>
    /// The base handling runs first, so the listener is called after it; the click and close
    /// handlers keep the same order.
    /// </summary>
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
