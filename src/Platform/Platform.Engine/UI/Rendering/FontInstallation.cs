using Platform.Engine.UI.Fonts;

namespace Platform.Engine.UI.Rendering;

/// <summary>Font metrics as installed, with the stamp that tells cached text layouts to measure again.</summary>
internal sealed record FontInstallation(IFontMetrics Metrics, int Version);
