namespace VASK.AOT.Bootstrap;

/// <summary>
/// Built-in settings record of the account session ("VASK/SessionSettings"). The stored fields are
/// filled by name from the record's JSON; the properties normalise them.
/// </summary>
public sealed class VaskSessionSettings
{
    /// <summary>Path of the built-in record.</summary>
    public const string ResourcesPath = "VASK/SessionSettings";

    private const string InvalidAddressMessage = "VASK session service URL must be an absolute HTTP or HTTPS URL.";
    private const string PlainAddressMessage = "VASK session service URL must use HTTPS unless it is a loopback address.";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private bool _enabled = true;
    private string? _serviceBaseUrl = "http://127.0.0.1:8080";
    private int _requestTimeoutSeconds = 12;
    private int _fallbackHeartbeatSeconds = 30;
    private int _networkGraceSeconds = 60;
    private bool _leaderboardUiEnabled;
    private string? _pinnedRootCertificatePath;
#pragma warning restore IDE0044, CS0649

    public bool Enabled => _enabled;

    /// <summary>The base address, trimmed and without trailing slashes; an absent value stays absent.</summary>
    public string? ServiceBaseUrl => _serviceBaseUrl?.Trim().TrimEnd('/');

    public int RequestTimeoutSeconds => Math.Max(3, _requestTimeoutSeconds);

    /// <summary>Heartbeat interval used when the login reply gives none.</summary>
    public int FallbackHeartbeatSeconds => Math.Max(5, _fallbackHeartbeatSeconds);

    /// <summary>How long heartbeats may fail before the network dialog is shown.</summary>
    public int NetworkGraceSeconds => Math.Max(30, _networkGraceSeconds);

    public bool LeaderboardUiEnabled => _leaderboardUiEnabled;

    /// <summary>
    /// A development root trusted beside the system's roots for the service's certificate (the
    /// local services' own root); none trusts the system's roots alone.
    /// </summary>
    public string? PinnedRootCertificatePath => string.IsNullOrWhiteSpace(_pinnedRootCertificatePath) ? null : _pinnedRootCertificatePath.Trim();

    /// <summary>
    /// Accepts anything while the session is disabled; otherwise the base address must be an
    /// absolute http or https address, and plain http only towards a loopback host, so session
    /// tokens never cross a network in the clear.
    /// </summary>
    public void ValidateRuntime()
    {
        if (!_enabled)
        {
            return;
        }

        RequireServiceAddress();
    }

    /// <summary>The address of the event socket: wss for an https base, else ws; default ports left out.</summary>
    public Uri BuildWebSocketUri()
    {
        ValidateRuntime();
        var address = ParseAddress(ServiceBaseUrl + "/v1/session/connect");
        var builder = new UriBuilder(address)
        {
            Scheme = string.Equals(address.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase) ? "wss" : "ws",
        };
        builder.Port = address.IsDefaultPort ? -1 : address.Port;
        return builder.Uri;
    }

    /// <summary>The checked base address; the request core relies on it whatever <see cref="Enabled"/> says.</summary>
    internal Uri RequireServiceAddress() => ParseAddress(ServiceBaseUrl);

    private static Uri ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)
            || !Uri.TryCreate(text, UriKind.Absolute, out var address)
            || !(string.Equals(address.Scheme, Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase)
                 || string.Equals(address.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidOperationException(InvalidAddressMessage);
        }

        if (string.Equals(address.Scheme, Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase) && !address.IsLoopback)
        {
            throw new InvalidOperationException(PlainAddressMessage);
        }

        return address;
    }
}
