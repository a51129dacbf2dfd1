using System.Collections.ObjectModel;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The validated, read-only set of rewarded placements the advert service looks keys up in.
/// Made only by <see cref="Create"/>, which refuses anything a show could not use.
/// </summary>
internal sealed class VaskRewardedAdPlacementCatalog
{
    public const string UnknownSource = "Unknown";

    private readonly Dictionary<string, VaskRewardedAdPlacementInfo> _placementsByKey;

    private VaskRewardedAdPlacementCatalog(
        int revision,
        string source,
        IReadOnlyList<VaskRewardedAdPlacementInfo> placements,
        Dictionary<string, VaskRewardedAdPlacementInfo> placementsByKey)
    {
        _placementsByKey = placementsByKey;
        Revision = revision;
        Source = source;
        Placements = placements;
    }

    public int Revision { get; }

    /// <summary>"Remote", "Built-in", or "Unknown" when it was created with a blank source.</summary>
    public string Source { get; }

    /// <summary>The entries in the order they were given.</summary>
    public IReadOnlyList<VaskRewardedAdPlacementInfo> Placements { get; }

    /// <summary>The validated catalogue; the first entry that breaks a rule decides the error and nothing is built.</summary>
    /// <exception cref="InvalidOperationException">The revision is negative, an entry is unusable, a key repeats, or there are no entries.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="placements"/> is null.</exception>
    public static VaskRewardedAdPlacementCatalog Create(int revision, string? source, IEnumerable<VaskRewardedAdPlacementInfo>? placements)
    {
        if (revision < 0)
        {
            throw new InvalidOperationException("Rewarded ad placement revision cannot be negative.");
        }

        ArgumentNullException.ThrowIfNull(placements);
        var byKey = new Dictionary<string, VaskRewardedAdPlacementInfo>(StringComparer.Ordinal);
        var list = new List<VaskRewardedAdPlacementInfo>();
        foreach (var entry in placements)
        {
            var key = entry.Key?.Trim();
            if (!VaskAdPlacementSettings.IsValidPlacementKey(key))
            {
                throw new InvalidOperationException("Rewarded ad placement key '" + entry.Key + "' must use lowercase snake_case.");
            }

            if (entry.SpaceId <= 0)
            {
                throw new InvalidOperationException("Rewarded ad placement '" + key + "' has an invalid Space ID.");
            }

            var displayName = string.IsNullOrWhiteSpace(entry.DisplayName) ? key! : entry.DisplayName.Trim();
            var info = new VaskRewardedAdPlacementInfo(key!, displayName, entry.SpaceId);
            if (!byKey.TryAdd(info.Key, info))
            {
                throw new InvalidOperationException("Duplicate rewarded ad placement key '" + key + "'.");
            }

            list.Add(info);
        }

        if (list.Count == 0)
        {
            throw new InvalidOperationException("Rewarded ad placement catalog must contain at least one entry.");
        }

        var trimmedSource = string.IsNullOrWhiteSpace(source) ? UnknownSource : source.Trim();
        return new VaskRewardedAdPlacementCatalog(revision, trimmedSource, new ReadOnlyCollection<VaskRewardedAdPlacementInfo>(list), byKey);
    }

    /// <summary>Exact, case-sensitive look-up of a key as stored; callers trim first.</summary>
    public bool TryGet(string? key, out VaskRewardedAdPlacementInfo placement)
    {
        if (key is null)
        {
            placement = default;
            return false;
        }

        return _placementsByKey.TryGetValue(key, out placement);
    }
}
