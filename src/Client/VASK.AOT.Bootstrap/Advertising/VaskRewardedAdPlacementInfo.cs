namespace VASK.AOT.Bootstrap;

/// <summary>One rewarded placement as game code sees it: its key, a readable name and the platform's space id.</summary>
public readonly record struct VaskRewardedAdPlacementInfo(string Key, string DisplayName, long SpaceId);
