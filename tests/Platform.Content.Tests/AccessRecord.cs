namespace Platform.Content.Tests;

/// <summary>A configuration record shaped like the client's: private fields filled by name.</summary>
public sealed class AccessRecord
{
    private bool _allowEnterGame = true;
    private string _blockedMessage = string.Empty;

    public bool AllowEnterGame => _allowEnterGame;

    public string BlockedMessage => _blockedMessage;
}
