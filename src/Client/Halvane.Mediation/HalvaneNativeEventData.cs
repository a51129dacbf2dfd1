/*
 * Carries the reward and result details of a native event unchanged, except that null strings
 * become empty, so HalvaneRewardAdBase can copy them into its event arguments without null checks.
 */
namespace Halvane.Mediation;

/// <summary>The optional details of a native event.</summary>
internal sealed class HalvaneNativeEventData
{
    public HalvaneNativeEventData(bool rewardVerify, int rewardAmount, string? rewardName, int code, string? message)
    {
        RewardVerify = rewardVerify;
        RewardAmount = rewardAmount;
        RewardName = rewardName ?? string.Empty;
        Code = code;
        Message = message ?? string.Empty;
    }

    public bool RewardVerify { get; }

    public int RewardAmount { get; }

    public string RewardName { get; }

    public int Code { get; }

    public string Message { get; }
}
