namespace VASK.AOT.Bootstrap;

/// <summary>
/// The game entry switch, a configuration record of the resource content package: whether players
/// may enter the game, and the message shown to them when they may not.
/// </summary>
public sealed class VaskGameAccessConfig
{
    public const string DefaultBlockedMessage = "Game is temporarily unavailable. Please try again later.";

#pragma warning disable IDE0044 // filled from the stored record
    private bool _allowEnterGame = true;
    private string? _blockedMessage = DefaultBlockedMessage;
#pragma warning restore IDE0044

    public bool AllowEnterGame => _allowEnterGame;

    /// <summary>The stored message trimmed; the default message when it is blank.</summary>
    public string BlockedMessage => NormalizeMessage(_blockedMessage);

    internal static string NormalizeMessage(string? message) =>
        string.IsNullOrWhiteSpace(message) ? DefaultBlockedMessage : message.Trim();
}
