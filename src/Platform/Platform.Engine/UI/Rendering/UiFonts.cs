using System.Runtime.CompilerServices;
using Platform.Engine.Ambient;
using Platform.Engine.UI.Fonts;

namespace Platform.Engine.UI.Rendering;

/// <summary>
/// The font metrics every text element measures with: those of the engine running in this flow
/// when its options named them (<see cref="EngineRuntimeOptions.FontMetrics"/>), else the
/// process's. The window backend installs its fonts here.
/// </summary>
public static class UiFonts
{
    private static readonly RuntimeValue<FontInstallation> ProcessWide = new(new FontInstallation(new FixedAdvanceFontMetrics(), 0));

    // An engine's own fonts, made when its text is first measured; the engine does not know its fonts.
    private static readonly ConditionalWeakTable<EngineRuntime, RuntimeValue<FontInstallation>> PerRuntime = new();
    private static int _lastVersion;

    public static IFontMetrics Metrics => Current.Value.Metrics;

    /// <summary>
    /// Changes with every installation, in any engine, so cached text layouts know to measure
    /// again (a layout is never taken for one of other metrics with the same number).
    /// </summary>
    public static int Version => Current.Value.Version;

    /// <summary>Installs metrics for the engine running here when its options named its own, else for the process.</summary>
    public static void Install(IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        Current.Value = Stamp(metrics);
    }

    /// <summary>Puts the font-free metrics back (tests that installed their own).</summary>
    public static void Reset() => Install(new FixedAdvanceFontMetrics());

    // Read for every text element in every frame: the engine's metrics are taken from the key, so
    // the look-up captures nothing and allocates nothing.
    private static RuntimeValue<FontInstallation> Current =>
        EngineRuntime.InThisFlow is { Options.FontMetrics: not null } runtime
            ? PerRuntime.GetValue(runtime, static owner => new RuntimeValue<FontInstallation>(Stamp(owner.Options.FontMetrics!)))
            : ProcessWide;

    private static FontInstallation Stamp(IFontMetrics metrics) => new(metrics, Interlocked.Increment(ref _lastVersion));
}
