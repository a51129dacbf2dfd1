using System.Globalization;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Presentation;

/// <summary>The match score line of both cards: written without decimals, coloured by the exact score.</summary>
internal static class MatchScoreDisplay
{
    public static readonly ColorRgba DefaultGood = new(0, 1, 0, 1);
    public static readonly ColorRgba DefaultMedium = new(1, 0.6f, 0, 1);
    public static readonly ColorRgba DefaultBad = new(1, 0, 0, 1);

    public static void Apply(Text? text, float score, ColorRgba good, ColorRgba medium, ColorRgba bad)
    {
        if (text is null)
        {
            return;
        }

        text.text = string.Format(CultureInfo.InvariantCulture, "匹配度 {0:F0}%", score);
        // 79.6 reads "80" but is still a medium match: the colour follows the score, not the text.
        text.color = score >= 80 ? good : score >= 50 ? medium : bad;
    }

    /// <summary>Shows or hides a text element as a whole.</summary>
    public static void SetVisible(Component? element, bool visible) => element?.SceneObject.SetActive(visible);
}
