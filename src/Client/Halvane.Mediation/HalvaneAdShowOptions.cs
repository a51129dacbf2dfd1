namespace Halvane.Mediation;

/// <summary>How a banner or splash advert is placed when shown.</summary>
public sealed class HalvaneAdShowOptions
{
    public HalvaneBannerAlignment BannerAlignment { get; set; } = HalvaneBannerAlignment.Bottom;

    public int BannerOffset { get; set; }

    /// <summary>Both keys, always: "banner_baseline" (0 top, 1 bottom) and "banner_offset".</summary>
    internal Dictionary<string, object?> ToBridgePayload() => new(StringComparer.Ordinal)
    {
        ["banner_baseline"] = (int)BannerAlignment,
        ["banner_offset"] = BannerOffset,
    };
}
