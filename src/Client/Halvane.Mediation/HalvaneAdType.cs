namespace Halvane.Mediation;

/// <summary>The kinds of advert.</summary>
public enum HalvaneAdType
{
    RewardVideo = 0,
    Interstitial = 1,
    Banner = 2,
    Splash = 3,
    ExpressFeed = 4,
    NativeFeed = 5,
}
