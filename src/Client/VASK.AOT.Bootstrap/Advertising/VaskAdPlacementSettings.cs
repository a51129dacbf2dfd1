namespace VASK.AOT.Bootstrap;

/// <summary>
/// The rewarded placement record a content package carries: a revision of its own and the
/// placements of the game. Read after the hot update; it replaces the built-in placements.
/// </summary>
public sealed class VaskAdPlacementSettings
{
#pragma warning disable IDE0044 // filled from the stored record
    private int _revision = 1;
    private List<VaskRewardedAdPlacementDefinition?>? _rewardedPlacements = [];
#pragma warning restore IDE0044

    public int Revision => _revision;

    /// <summary>Lowercase snake case starting with a letter: a to z first, then a to z, 0 to 9 or '_'.</summary>
    internal static bool IsValidPlacementKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key) || key[0] is < 'a' or > 'z')
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The catalogue this record describes. A record needs a revision of at least 1.</summary>
    /// <exception cref="InvalidOperationException">The record or one of its entries is unusable.</exception>
    internal VaskRewardedAdPlacementCatalog CreateCatalog(string? source)
    {
        if (_revision <= 0)
        {
            throw new InvalidOperationException("Ad placement revision must be greater than zero.");
        }

        if (_rewardedPlacements is null)
        {
            throw new InvalidOperationException("Rewarded ad placement list is missing.");
        }

        var infos = new List<VaskRewardedAdPlacementInfo>(_rewardedPlacements.Count);
        foreach (var definition in _rewardedPlacements)
        {
            if (definition is null)
            {
                throw new InvalidOperationException("Rewarded ad placement contains a null entry.");
            }

            infos.Add(new VaskRewardedAdPlacementInfo(definition.Key!, definition.DisplayName!, definition.SpaceId));
        }

        return VaskRewardedAdPlacementCatalog.Create(_revision, source, infos);
    }
}
