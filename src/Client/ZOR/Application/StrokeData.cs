using System.Text.Json.Serialization;

namespace ZOR.Application;

/// <summary>One stroke record of a level.</summary>
public sealed class StrokeData
{
    /// <summary>The stroke's identity in selections, answer combinations and its image name.</summary>
    [JsonPropertyName("index")]
    public int Index;

    /// <summary>The stroke's name, shown in the selection hint.</summary>
    [JsonPropertyName("name")]
    public string? Name;

    [JsonPropertyName("rectX")]
    public float RectX;

    [JsonPropertyName("rectY")]
    public float RectY;

    [JsonPropertyName("rectW")]
    public float RectW;

    [JsonPropertyName("rectH")]
    public float RectH;

    /// <summary>Read, not used: stroke images are found by level id and stroke index.</summary>
    [JsonPropertyName("spritePath")]
    public string? SpritePath;
}
