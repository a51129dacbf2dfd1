namespace Platform.Android.Advertising;

/// <summary>What the simulated SDK reads from a request's JSON object: the ad space and the reward it offers.</summary>
public sealed record SimulatedAdRequest(long SpaceId, string RewardName, int RewardAmount)
{
    /// <summary>Reads the request; a missing object gives none.</summary>
    public static SimulatedAdRequest? From(SimulatedJsonObject? json) => json is null
        ? null
        : new SimulatedAdRequest(
            json.GetInteger("space_id") ?? 0,
            json.GetText("reward_name") ?? string.Empty,
            (int)Math.Clamp(json.GetInteger("reward_amount") ?? 0, int.MinValue, int.MaxValue));
}
