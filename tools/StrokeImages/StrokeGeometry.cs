using System.Text.Json;
using System.Text.Json.Serialization;

namespace StrokeImages;

/// <summary>The geometry file: the image size and every character's strokes.</summary>
public sealed class StrokeGeometry
{
    [JsonPropertyName("size")]
    public int Size { get; set; }

    [JsonPropertyName("characters")]
    public List<CharacterShape> Characters { get; set; } = new();

    public static StrokeGeometry Read(string path)
    {
        var geometry = JsonSerializer.Deserialize<StrokeGeometry>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} holds no geometry.");
        if (geometry.Size is < 16 or > 4096)
        {
            throw new InvalidDataException($"{path}: the image size must be between 16 and 4096.");
        }

        return geometry;
    }

    /// <summary>The image file name (without folder) for a stroke of a character.</summary>
    public static string ImageName(string id, int strokeIndex) => $"{id}_stroke_{strokeIndex}.png";
}
