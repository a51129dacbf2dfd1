namespace Platform.Engine.UI.Fonts;

/// <summary>
/// Glyph measurements for text layout, in pixels at a pixel size where the em square (the width
/// of a CJK ideograph) is <c>pixelSize</c> pixels. The window backend supplies the real fonts; the
/// measurement needs no window.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The horizontal advance of one character.</summary>
    float GetAdvance(int codepoint, float pixelSize);

    /// <summary>The distance between two baselines.</summary>
    float GetLineHeight(float pixelSize);
}
