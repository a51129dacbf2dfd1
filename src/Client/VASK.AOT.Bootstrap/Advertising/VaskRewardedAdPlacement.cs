namespace VASK.AOT.Bootstrap;

/// <summary>The game's built-in rewarded placements; their keys are "daily_shop" and "level_up_claim_all".</summary>
public enum VaskRewardedAdPlacement
{
    DailyShop = 0,
    LevelUpClaimAll = 1,
}
