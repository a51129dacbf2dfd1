namespace Platform.Content.Tests;

/// <summary>A configuration record shaped like the client's: private fields filled by name.</summary>
public sealed class AccessRecord
{
#pragma warning disable IDE0044 // filled by name from the package
    private bool _allowEnterGame = true;
    private string _blockedMessage = string.Empty;
#pragma warning restore IDE0044

    public bool AllowEnterGame => _allowEnterGame;

    public string BlockedMessage => _blockedMessage;
}
