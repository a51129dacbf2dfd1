using System.Text.Json;
using System.Text.Json.Serialization;

namespace PortraitImages;

/// <summary>The geometry file: the image size, shared parts (a face, a small figure) and every portrait.</summary>
public sealed class PortraitGeometry
{
    [JsonPropertyName("size")]
    public int Size { get; set; }

    [JsonPropertyName("parts")]
    public Dictionary<string, List<PortraitShape>> Parts { get; set; } = new();

    [JsonPropertyName("portraits")]
    public List<PortraitSpec> Portraits { get; set; } = new();

    public static PortraitGeometry Read(string path)
    {
        var geometry = JsonSerializer.Deserialize<PortraitGeometry>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} holds no geometry.");
        if (geometry.Size is < 16 or > 4096)
        {
            throw new InvalidDataException($"{path}: the image size must be between 16 and 4096.");
        }

        foreach (var portrait in geometry.Portraits)
        {
            // The id becomes a file name: letters, digits and '_' only, so no id can name a path.
            if (portrait.Id.Length == 0 || !portrait.Id.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                throw new InvalidDataException($"{path}: the portrait id \"{portrait.Id}\" must be letters, digits and '_'.");
            }
        }

        if (geometry.Portraits.Select(p => p.Id).Distinct(StringComparer.Ordinal).Count() != geometry.Portraits.Count)
        {
            throw new InvalidDataException($"{path}: two portraits share an id.");
        }

        return geometry;
    }

    /// <summary>The image file name (without folder) of a portrait.</summary>
    public static string ImageName(string id) => id + ".png";
}
