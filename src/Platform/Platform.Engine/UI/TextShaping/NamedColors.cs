/*
 * Resolves the colour value of a rich-text tag, trying the name table first and the hex parser
 * only when no name matches. RichTextParser calls it with a slice of the tag, and a false result
 * leaves that tag as literal text.
 */
namespace Platform.Engine.UI.TextShaping;

/// <summary>Colour names accepted by rich-text colour tags, besides "#RRGGBB" and "#RRGGBBAA".</summary>
internal static class NamedColors
{
    /// <summary>
    /// The comparer ignores case, so "Red" and "RED" find the same entry.
    /// </summary>
    private static readonly Dictionary<string, ColorRgba> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["white"] = new(1, 1, 1),
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["orange"] = new(1, 0.647f, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["navy"] = new(0, 0, 0.5f),
        ["teal"] = new(0, 0.5f, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0),
        ["maroon"] = new(0.5f, 0, 0),
        ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>
    /// Lets a span be looked up without allocating a string for it. It must stay below Names,
    /// because static initialisers run in textual order.
    /// </summary>
    private static readonly Dictionary<string, ColorRgba>.AlternateLookup<ReadOnlySpan<char>> ByText = Names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>A colour by name or by "#hex".</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out ColorRgba color) =>
        ByText.TryGetValue(value, out color) || ColorRgba.TryParseHex(value, out color);
}
