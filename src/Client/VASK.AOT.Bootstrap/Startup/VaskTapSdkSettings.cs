namespace VASK.AOT.Bootstrap;

/// <summary>
/// The built-in TapTap settings record ("VASK/TapSdkSettings"): the client's TapTap identity,
/// compliance options and the privacy agreement texts. The client token is a credential: it is
/// configuration, read only by the SDK set-up, and never logged or shown.
/// </summary>
public sealed class VaskTapSdkSettings
{
    public const string ResourcesPath = "VASK/TapSdkSettings";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private string? _clientId;
    private string? _clientToken;
    private string? _channel = "TapTap";
    private bool _useAgeRange = true;
    private bool _showSwitchAccount = true;
    private int _complianceTimeoutSeconds = 180;
    private string? _privacyVersion;
    private string? _privacyAgreementUrl;
    private string? _privacySummary;
    private string? _font;
    private bool _enableMailDebugPreview;
#pragma warning restore IDE0044, CS0649

    public string? ClientId => _clientId?.Trim();

    public string? ClientToken => _clientToken?.Trim();

    public string Channel => string.IsNullOrWhiteSpace(_channel) ? "TapTap" : _channel.Trim();

    public bool UseAgeRange => _useAgeRange;

    public bool ShowSwitchAccount => _showSwitchAccount;

    public int ComplianceTimeoutSeconds => _complianceTimeoutSeconds > 30 ? _complianceTimeoutSeconds : 30;

    public string? PrivacyVersion => _privacyVersion?.Trim();

    public string? PrivacyAgreementUrl => _privacyAgreementUrl?.Trim();

    public string? PrivacySummary => _privacySummary;

    /// <summary>A font resource name; nothing in the client reads it.</summary>
    public string? Font => _font;

    /// <summary>Stored, but always off in this client.</summary>
    public bool EnableMailDebugPreview => _enableMailDebugPreview && false;

    /// <summary>Raises when the record cannot be used.</summary>
    public void ValidateRuntime()
    {
        if (string.IsNullOrWhiteSpace(ClientId) || string.IsNullOrWhiteSpace(ClientToken))
        {
            throw new InvalidOperationException("TapSDK Client ID or Client Token is missing.");
        }

        if (string.IsNullOrWhiteSpace(PrivacyVersion))
        {
            throw new InvalidOperationException("Privacy agreement version is missing.");
        }
    }

    /// <summary>Never prints the client token.</summary>
    public override string ToString() => $"VaskTapSdkSettings(clientId={ClientId}, channel={Channel})";
}
