/*
 * Gives the rewarded ad its concrete type: showing, events and reward handling are inherited, and
 * the private constructor makes Create the only way in.
 */
namespace Halvane.Mediation;

/// <summary>A loaded rewarded video.</summary>
public sealed class HalvaneRewardVideoAd : HalvaneRewardAdBase
{
    private HalvaneRewardVideoAd(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId)
        : base(bridge, platformHandle, spaceId)
    {
    }

    internal static HalvaneRewardVideoAd Create(IHalvanePlatformBridge bridge, HalvanePlatformAdHandle platformHandle, long spaceId) =>
        new(bridge, platformHandle, spaceId);
}
