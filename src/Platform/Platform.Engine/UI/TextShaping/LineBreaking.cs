namespace Platform.Engine.UI.TextShaping;

/// <summary>
/// Line-break opportunities for mixed Chinese and Latin text: after spaces, and on either side of
/// an ideograph, except that closing punctuation never starts a line and opening punctuation
/// never ends one. Latin words break only when a single word is wider than the line.
/// </summary>
internal static class LineBreaking
{
    private const string NoLineStart = "，。、；：？！）」』》〉】〕］｝〗〙〛…‥·・ー～’”%‰℃,.;:?!)]}>";
    private const string NoLineEnd = "（「『《〈【〔［｛〖〘〚‘“([{<$￥";

    /// <summary>True when a line may break between the two characters.</summary>
    public static bool CanBreakBetween(char before, char after)
    {
        if (char.IsHighSurrogate(before) || after == '\n' || IsVariationSelector(after))
        {
            return false;
        }

        if (NoLineStart.Contains(after) || NoLineEnd.Contains(before))
        {
            return false;
        }

        if (before == ' ' || before == '\t' || before == '\u3000')
        {
            return true;
        }

        return IsWide(before) || IsWide(after);
    }

    /// <summary>Ideographs, kana, hangul and full-width forms.</summary>
    public static bool IsWide(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6)
        || (c >= 0x20000 && c <= 0x3FFFF);

    /// <summary>U+FE00 to U+FE0F, which choose the form of the character before them and stay with it.</summary>
    internal static bool IsVariationSelector(char c) => c >= '\uFE00' && c <= '\uFE0F';

    internal static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';
}
