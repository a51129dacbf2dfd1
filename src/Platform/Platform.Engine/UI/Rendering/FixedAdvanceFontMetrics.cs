using Platform.Engine.UI.Fonts;
using Platform.Engine.UI.TextShaping;

namespace Platform.Engine.UI.Rendering;

/// <summary>
/// Font-free metrics: ideographs and full-width forms one em wide, everything else half an em,
/// lines 1.25 em apart. Used until a backend installs real fonts, and by layout tests.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public float GetAdvance(int codepoint, float pixelSize) =>
        LineBreaking.IsWide(codepoint) ? pixelSize : pixelSize * 0.5f;

    public float GetLineHeight(float pixelSize) => pixelSize * 1.25f;
}
