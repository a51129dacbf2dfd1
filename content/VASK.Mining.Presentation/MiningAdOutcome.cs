namespace VASK.Mining.Presentation;

/// <summary>How a rewarded advert ended, as the hub tells the player.</summary>
public enum MiningAdOutcome
{
    /// <summary>Watched to the end; the platform verified the reward.</summary>
    Rewarded = 0,

    /// <summary>An advert was shown but not watched to the end (skipped, failed on the way).</summary>
    NotFinished = 1,

    /// <summary>No advert could be shown: none available, the service not ready or refusing.</summary>
    Unavailable = 2,
}
