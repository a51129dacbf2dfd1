namespace VASK.AOT.Bootstrap;

/// <summary>
/// The built-in advertising settings record ("VASK/AdSdkSettings"): the game's media on the
/// advertising platform and the space ids of the built-in rewarded placements. The media key is
/// a credential: configuration read only by the SDK set-up, never logged or shown.
/// </summary>
public sealed class VaskAdSdkSettings
{
    public const string ResourcesPath = "VASK/AdSdkSettings";

    public const string DailyShopPlacementKey = "daily_shop";

    public const string LevelUpClaimAllPlacementKey = "level_up_claim_all";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private long _mediaId;
    private string? _mediaName = "Quendry";
    private string? _mediaKey;
    private string? _gameChannel = "android";
    private long _dailyShopRewardedSpaceId;
    private long _levelUpRewardedSpaceId;
    private bool _enableDebugInDevelopmentBuild = true;
#pragma warning restore IDE0044, CS0649

    public long MediaId => _mediaId;

    public string? MediaName => _mediaName?.Trim();

    /// <summary>The media key trimmed; a credential.</summary>
    public string? MediaKey => _mediaKey?.Trim();

    public string? GameChannel => _gameChannel?.Trim();

    public bool EnableDebugInDevelopmentBuild => _enableDebugInDevelopmentBuild;

    /// <summary>"daily_shop" or "level_up_claim_all".</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a defined placement.</exception>
    public static string GetRewardedPlacementKey(VaskRewardedAdPlacement placement) => placement switch
    {
        VaskRewardedAdPlacement.DailyShop => DailyShopPlacementKey,
        VaskRewardedAdPlacement.LevelUpClaimAll => LevelUpClaimAllPlacementKey,
        _ => throw new ArgumentOutOfRangeException(nameof(placement), placement, "Unknown rewarded ad placement."),
    };

    /// <summary>The space id of a built-in placement.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a defined placement.</exception>
    public long GetRewardedSpaceId(VaskRewardedAdPlacement placement) => placement switch
    {
        VaskRewardedAdPlacement.DailyShop => _dailyShopRewardedSpaceId,
        VaskRewardedAdPlacement.LevelUpClaimAll => _levelUpRewardedSpaceId,
        _ => throw new ArgumentOutOfRangeException(nameof(placement), placement, "Unknown rewarded ad placement."),
    };

    /// <summary>Raises the first reason the record cannot start the SDK.</summary>
    /// <exception cref="InvalidOperationException">The media id, name or key, or a space id, is missing.</exception>
    public void ValidateRuntime()
    {
        if (_mediaId <= 0)
        {
            throw new InvalidOperationException("Halvane Media ID is missing.");
        }

        if (string.IsNullOrWhiteSpace(_mediaName))
        {
            throw new InvalidOperationException("Halvane Media Name is missing.");
        }

        if (string.IsNullOrWhiteSpace(_mediaKey))
        {
            throw new InvalidOperationException("Halvane Media Key is missing.");
        }

        if (_dailyShopRewardedSpaceId <= 0 || _levelUpRewardedSpaceId <= 0)
        {
            throw new InvalidOperationException("Halvane rewarded ad Space ID is missing.");
        }
    }

    /// <summary>Never prints the media key.</summary>
    public override string ToString() => $"VaskAdSdkSettings(mediaId={MediaId}, mediaName={MediaName}, channel={GameChannel})";

    /// <summary>The two placements of the game with the space ids of this record, revision 0.</summary>
    internal VaskRewardedAdPlacementCatalog CreateBuiltInRewardedPlacementCatalog() => VaskRewardedAdPlacementCatalog.Create(
        0,
        VaskAdSdkRuntime.BuiltInSource,
        [
            new VaskRewardedAdPlacementInfo(DailyShopPlacementKey, "Daily Shop", _dailyShopRewardedSpaceId),
            new VaskRewardedAdPlacementInfo(LevelUpClaimAllPlacementKey, "Level Up Claim All", _levelUpRewardedSpaceId),
        ]);
}
