using System.Text.Json.Serialization;

namespace StrokeImages;

/// <summary>The strokes of one level's character; <see cref="Id"/> is the level id that names the images.</summary>
public sealed class CharacterShape
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    [JsonPropertyName("char")]
    public string Char { get; set; } = string.Empty;

    [JsonPropertyName("strokes")]
    public List<StrokeShape> Strokes { get; set; } = new();
}
