namespace Platform.Android.Advertising;

/// <summary>Where a banner sits: at the top or bottom edge, moved inwards by an offset (canvas units).</summary>
internal sealed record BannerPlacement(bool AtTop, int Offset)
{
    public static BannerPlacement Default { get; } = new(false, 0);

    /// <summary>Reads "banner_baseline" (0 top, 1 bottom) and "banner_offset"; missing values keep the defaults.</summary>
    public static BannerPlacement From(SimulatedJsonObject? options) => options is null
        ? Default
        : new BannerPlacement(options.GetInteger("banner_baseline") == 0, (int)Math.Clamp(options.GetInteger("banner_offset") ?? 0, 0, 1600));
}
