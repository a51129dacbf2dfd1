namespace Halvane.Mediation;

/// <summary>The platform's verdict on a rewarded advert's reward.</summary>
public sealed class HalvaneRewardVerificationEventArgs : EventArgs
{
    internal HalvaneRewardVerificationEventArgs(bool isVerified, int rewardAmount, string? rewardName, int code, string? message)
    {
        IsVerified = isVerified;
        RewardAmount = rewardAmount;
        RewardName = rewardName ?? string.Empty;
        Code = code;
        Message = message ?? string.Empty;
    }

    /// <summary>True when the platform verified that the reward is earned.</summary>
    public bool IsVerified { get; }

    public int RewardAmount { get; }

    public string RewardName { get; }

    /// <summary>The platform's result code.</summary>
    public int Code { get; }

    public string Message { get; }
}
