/*
 * Builds event JSON by plain concatenation with no escaping, so arguments must not hold quotes or
 * backslashes.
 */
namespace Halvane.Mediation.Tests.Support;

/// <summary>Native event texts as the platform sends them.</summary>
internal static class NativeEvents
{
    public const string VerifiedReward = "{\"rewardVerify\":true,\"rewardAmount\":1,\"rewardName\":\"gems\",\"code\":0,\"message\":\"ok\"}";

    /// <summary>
    /// The data argument is raw JSON and goes in unquoted, as VerifiedReward does; null leaves the
    /// key out.
    /// </summary>
    public static string Json(string handle, string eventName, string? data = null) =>
        "{\"handle\":\"" + handle + "\",\"eventName\":\"" + eventName + "\",\"adType\":\"reward_video\""
        + (data is null ? string.Empty : ",\"data\":" + data) + "}";
}
