using System.Text.Json.Serialization;

namespace ZOR.Application;

/// <summary>One answer record of a level.</summary>
public sealed class AnswerData
{
    [JsonPropertyName("answerChar")]
    public string? AnswerChar;

    /// <summary>The accepted stroke combinations, each written in any order; repeated indices count.</summary>
    [JsonPropertyName("strokeIndicesList")]
    public List<List<int>?>? StrokeIndicesList = new();
}
