using System.Globalization;

namespace Platform.Engine;

/// <summary>A colour with straight alpha, 0..1 per channel; in documents written as "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRgba White = new(1, 1, 1);
    public static readonly ColorRgba Black = new(0, 0, 0);
    public static readonly ColorRgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out ColorRgba color)
    {
        color = default;
        return text is not null && TryParseHex(text.AsSpan(), out color);
    }

    /// <summary>The same for a piece of a longer text, without copying it.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out ColorRgba color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#')
        {
            return false;
        }

        scoped ReadOnlySpan<char> hex = text[1..];
        Span<char> doubled = stackalloc char[6];
        if (hex.Length == 3)
        {
            for (var i = 0; i < 3; i++)
            {
                doubled[2 * i] = doubled[(2 * i) + 1] = hex[i];
            }

            hex = doubled;
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new ColorRgba(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    public ColorRgba WithAlpha(float alpha) => this with { A = alpha };
}
