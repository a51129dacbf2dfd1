using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services.Http;

/// <summary>
/// The JSON object a request sent (empty when it sent no body), with typed reads: a field that is
/// absent or null reads as missing, a field of the wrong type is a 400 naming it, so no endpoint
/// quietly takes a number for an empty text.
/// </summary>
public sealed class RequestBody
{
    public RequestBody(JsonObject? json, byte[] raw)
    {
        Json = json;
        Raw = raw;
    }

    public static RequestBody Empty { get; } = new(null, []);

    /// <summary>The object sent; none when no body came.</summary>
    public JsonObject? Json { get; }

    /// <summary>The body's bytes as they came (what a signature covers).</summary>
    public byte[] Raw { get; }

    /// <summary>A text field, trimmed; empty when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not a text.</exception>
    public string Text(string key) => RawText(key)?.Trim() ?? string.Empty;

    /// <summary>A text field as it was sent; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not a text.</exception>
    public string? RawText(string key)
    {
        var value = Field(key);
        if (value is null)
        {
            return null;
        }

        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : throw ServiceRequestException.BadField(key, "a text");
    }

    /// <summary>A whole-number field; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not a 32-bit whole number.</exception>
    public int? Integer(string key)
    {
        var value = Field(key);
        if (value is null)
        {
            return null;
        }

        return value is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue<int>(out var n)
            ? n
            : throw ServiceRequestException.BadField(key, "a whole number");
    }

    /// <summary>A true/false field; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not true or false.</exception>
    public bool? Flag(string key)
    {
        var value = Field(key);
        return value is null ? null
            : value.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? value.GetValue<bool>()
            : throw ServiceRequestException.BadField(key, "true or false");
    }

    /// <summary>An object field; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not an object.</exception>
    public JsonObject? Object(string key) =>
        Field(key) switch
        {
            null => null,
            JsonObject obj => obj,
            _ => throw ServiceRequestException.BadField(key, "an object"),
        };

    /// <summary>A list of texts; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not a list of texts.</exception>
    public IReadOnlyList<string>? Texts(string key)
    {
        var value = Field(key);
        if (value is null)
        {
            return null;
        }

        if (value is not JsonArray array || array.Any(item => item?.GetValueKind() != JsonValueKind.String))
        {
            throw ServiceRequestException.BadField(key, "a list of texts");
        }

        return array.Select(item => item!.GetValue<string>()).ToArray();
    }

    /// <summary>A list field for an endpoint to read itself; none when absent or null.</summary>
    /// <exception cref="ServiceRequestException">The field is there but not a list.</exception>
    public JsonArray? List(string key) =>
        Field(key) switch
        {
            null => null,
            JsonArray array => array,
            _ => throw ServiceRequestException.BadField(key, "a list"),
        };

    /// <summary>A text of an object inside the body, read by the same rule as <see cref="Text"/>.</summary>
    public static string TextOf(JsonObject? json, string key, string path)
    {
        if (json is null || !json.TryGetPropertyValue(key, out var value) || value is null)
        {
            return string.Empty;
        }

        return value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>().Trim()
            : throw ServiceRequestException.BadField(string.Create(CultureInfo.InvariantCulture, $"{path}.{key}"), "a text");
    }

    private JsonNode? Field(string key) => Json is not null && Json.TryGetPropertyValue(key, out var value) ? value : null;
}
