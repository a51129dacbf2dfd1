namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// Built-in settings ("VASK/BootstrapSettings") that say where the release manifest lives, how
/// long to wait for it, the client's channel and the store pages for a required update.
/// </summary>
public sealed class HotUpdateBootstrapSettings
{
    public const string ResourcePath = "VASK/BootstrapSettings";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private bool _enableHotUpdate = true;
    private string? _releaseManifestUrl = "https://127.0.0.1:5443/tabrel/VASKRelease/{platform}/release.json";
    private int _requestTimeoutSeconds = 30;
    private string? _channel = "production";
    private string? _androidUpdateUrl;
    private string? _iosUpdateUrl;
    private string? _pinnedRootCertificatePath;
#pragma warning restore IDE0044, CS0649

    public bool EnableHotUpdate => _enableHotUpdate;

    public int RequestTimeoutSeconds => Math.Max(1, _requestTimeoutSeconds);

    public string Channel => string.IsNullOrWhiteSpace(_channel) ? "production" : _channel.Trim();

    /// <summary>
    /// An optional development root certificate (PEM or DER file, relative paths from the
    /// application folder) trusted besides the system's roots for the release and content
    /// servers. Validation is never turned off.
    /// </summary>
    public string PinnedRootCertificatePath => _pinnedRootCertificatePath?.Trim() ?? string.Empty;

    /// <summary>The manifest address with every "{platform}" and "{channel}" replaced.</summary>
    public string ResolveManifestUrl(string? platform)
    {
        var template = _releaseManifestUrl;
        if (string.IsNullOrWhiteSpace(template))
        {
            return string.Empty;
        }

        return template.Trim().Replace("{platform}", platform ?? string.Empty, StringComparison.Ordinal).Replace("{channel}", Channel, StringComparison.Ordinal);
    }

    /// <summary>The store page for a required update on "Android" or "iOS"; empty otherwise.</summary>
    public string ResolveUpdateUrl(string? platform)
    {
        if (string.Equals(platform, "Android", StringComparison.OrdinalIgnoreCase))
        {
            return _androidUpdateUrl?.Trim() ?? string.Empty;
        }

        if (string.Equals(platform, "iOS", StringComparison.OrdinalIgnoreCase))
        {
            return _iosUpdateUrl?.Trim() ?? string.Empty;
        }

        return string.Empty;
    }
}
