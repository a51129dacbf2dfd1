/*
 * Parses hex colour text into channels from 0 to 1, with Parse throwing where TryParse returns
 * false.
 */
using System.Globalization;

namespace PortraitImages;

/// <summary>A colour of the geometry file, channels 0 to 1.</summary>
public readonly record struct PortraitColor(double R, double G, double B, double A)
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else fails naming <paramref name="where"/>.</summary>
    public static PortraitColor Parse(string text, string where) =>
        TryParse(text, out var color) ? color : throw new InvalidDataException($"{where}: the colour \"{text}\" is not #RRGGBB or #RRGGBBAA.");

    public static bool TryParse(string text, out PortraitColor color)
    {
        color = default;
        // AllowHexSpecifier admits neither signs nor spaces, so only hex digits pass after '#'.
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Moves RGB into the upper bytes and adds full opacity: #FF8000 becomes FF8000FF, so
            // both forms unpack alike.
            value = (value << 8) | 0xFF;
        }

        color = new PortraitColor(((value >> 24) & 0xFF) / 255.0, ((value >> 16) & 0xFF) / 255.0, ((value >> 8) & 0xFF) / 255.0, (value & 0xFF) / 255.0);
        return true;
    }
}
