using System.Text.Json.Serialization;

namespace PortraitImages;

/// <summary>One portrait: <see cref="Id"/> names the image file, the shapes are painted inside the background disc.</summary>
public sealed class PortraitSpec
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    [JsonPropertyName("background")]
    public string Background { get; set; } = string.Empty;

    [JsonPropertyName("shapes")]
    public List<PortraitShape> Shapes { get; set; } = new();
}
