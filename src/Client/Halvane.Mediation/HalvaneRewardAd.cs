namespace Halvane.Mediation;

/// <summary>The older name of the rewarded advert; nothing in the SDK creates one.</summary>
[Obsolete("Use HalvaneRewardVideoAd instead.")]
public sealed class HalvaneRewardAd : HalvaneRewardAdBase
{
    internal HalvaneRewardAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }
}
