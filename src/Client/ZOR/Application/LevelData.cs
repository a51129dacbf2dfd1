using System.Text.Json.Serialization;

namespace ZOR.Application;

/// <summary>One level record of the level file.</summary>
public sealed class LevelData
{
    /// <summary>Level identity, compared as exact text; also names the stroke images.</summary>
    [JsonPropertyName("id")]
    public string? Id;

    /// <summary>The target character; carried into the level, not shown.</summary>
    [JsonPropertyName("char")]
    public string? TargetChar;

    [JsonPropertyName("levelName")]
    public string? LevelName;

    /// <summary>Play order, ascending; equal values keep file order.</summary>
    [JsonPropertyName("sortOrder")]
    public int SortOrder;

    /// <summary>Read, not used.</summary>
    [JsonPropertyName("strokeCount")]
    public int StrokeCount;

    [JsonPropertyName("strokes")]
    public List<StrokeData?>? Strokes = new();

    [JsonPropertyName("answers")]
    public List<AnswerData?>? Answers = new();
}
