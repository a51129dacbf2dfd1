/*
 * Converts between Vec2 and a JSON array, for values that the serializer handles.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Engine.Documents;

/// <summary>Vec2 as a two-number array [x, y].</summary>
internal sealed class Vec2JsonConverter : JsonConverter<Vec2>
{
    public override Vec2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expected an array [x, y]");
        }

        // Each Read moves one token on: first number, second number, closing bracket.
        reader.Read();
        var x = reader.GetSingle();
        reader.Read();
        var y = reader.GetSingle();
        reader.Read();
        // For [1, 2, 3] the token here is the 3, so it throws. On success the reader stays on the
        // closing bracket, where the serializer expects a converter to stop.
        if (reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException("expected an array of exactly two numbers [x, y]");
        }

        return new Vec2(x, y);
    }

    public override void Write(Utf8JsonWriter writer, Vec2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
