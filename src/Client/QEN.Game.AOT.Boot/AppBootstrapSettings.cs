namespace QEN.Game.Presentation.Boot;

/// <summary>
/// The login shell's built-in settings ("QEN/AppBootstrapSettings"): the application's TapTap
/// client id and client token. The token is a credential: it reaches the SDK set-up only and is
/// never logged or shown.
/// </summary>
public sealed class AppBootstrapSettings
{
    public const string ResourcePath = "QEN/AppBootstrapSettings";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private string? _clientId;
    private string? _clientToken;
#pragma warning restore IDE0044, CS0649

    public string ClientId => _clientId?.Trim() ?? string.Empty;

    public string ClientToken => _clientToken?.Trim() ?? string.Empty;

    /// <summary>Never prints the client token.</summary>
    public override string ToString() => $"AppBootstrapSettings(clientId={ClientId})";
}
