namespace VASK.AOT.Bootstrap;

/// <summary>What the game entry switch decided: open or closed, with the message for a closed game.</summary>
public readonly struct VaskGameAccessDecision
{
    private readonly string? _blockedMessage;

    public VaskGameAccessDecision(bool allowEnterGame, string? blockedMessage)
    {
        AllowEnterGame = allowEnterGame;
        _blockedMessage = VaskGameAccessConfig.NormalizeMessage(blockedMessage);
    }

    public bool AllowEnterGame { get; }

    /// <summary>Never blank: the default message stands in for a blank one (also in a default value).</summary>
    public string BlockedMessage => _blockedMessage ?? VaskGameAccessConfig.DefaultBlockedMessage;
}
