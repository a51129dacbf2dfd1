namespace Platform.Engine.UI.Rendering;

/// <summary>The font metrics every text element measures with; the window backend installs its fonts here.</summary>
public static class UiFonts
{
    private static IFontMetrics _metrics = new FixedAdvanceFontMetrics();
    private static int _version;

    public static IFontMetrics Metrics => Volatile.Read(ref _metrics);

    /// <summary>Changes with every installation, so cached text layouts know to measure again.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void Install(IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        Volatile.Write(ref _metrics, metrics);
        Interlocked.Increment(ref _version);
    }

    /// <summary>Puts the font-free metrics back (tests that installed their own).</summary>
    public static void Reset() => Install(new FixedAdvanceFontMetrics());
}
