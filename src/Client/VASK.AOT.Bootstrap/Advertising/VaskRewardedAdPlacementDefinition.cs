using System.Text.Json.Serialization;

namespace VASK.AOT.Bootstrap;

/// <summary>One placement entry as authored in the placement settings record of a content package.</summary>
public sealed class VaskRewardedAdPlacementDefinition
{
#pragma warning disable IDE0044, CS0649 // filled from the stored record
    [JsonInclude]
    private string? _key;

    [JsonInclude]
    private string? _displayName;

    [JsonInclude]
    private long _spaceId;
#pragma warning restore IDE0044, CS0649

    /// <summary>The key trimmed; none stays none.</summary>
    public string? Key => _key?.Trim();

    /// <summary>The trimmed display name, or the trimmed key when the display name is blank.</summary>
    public string? DisplayName => string.IsNullOrWhiteSpace(_displayName) ? Key : _displayName.Trim();

    public long SpaceId => _spaceId;
}
