using System.Text.Json.Serialization;

namespace ZOR.Application;

/// <summary>Root of the level file.</summary>
public sealed class LevelDataList
{
    /// <summary>All levels in file order; an absent key leaves the list empty.</summary>
    [JsonPropertyName("levels")]
    public List<LevelData>? Levels = new();
}
