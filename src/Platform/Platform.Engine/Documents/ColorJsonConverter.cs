/*
 * Reads colours from hex text and writes them back with all four channels, so the output has eight
 * digits even for an opaque colour.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Engine.Documents;

/// <summary>ColorRgba as "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class ColorJsonConverter : JsonConverter<ColorRgba>
{
    public override ColorRgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // GetString would throw on a number, so other tokens are passed on as null.
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return ColorRgba.TryParseHex(text, out var color) ? color : throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    public override void Write(Utf8JsonWriter writer, ColorRgba value, JsonSerializerOptions options)
    {
        // Clamped first so each channel fits two digits: 0.5 gives 127.5, rounded to 128, written
        // as 80.
        static int Byte(float channel) => (int)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f);
        writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{Byte(value.R):X2}{Byte(value.G):X2}{Byte(value.B):X2}{Byte(value.A):X2}"));
    }
}
