using System.Security.Cryptography.X509Certificates;

namespace Platform.TapTap;

/// <summary>Where the SDK finds its service and keeps its files; given by the host that installs the SDK.</summary>
public sealed class TapSdkHostOptions
{
    /// <summary>The TapTap service ("https://127.0.0.1:5443/"); HTTPS only.</summary>
    public Uri? ServiceAddress { get; init; }

    /// <summary>A development root trusted beside the system's roots (PEM or DER file).</summary>
    public string? PinnedRootCertificatePath { get; init; }

    /// <summary>As <see cref="PinnedRootCertificatePath"/>, already loaded; it wins over the path.</summary>
    public X509Certificate2? PinnedRootCertificate { get; init; }

    /// <summary>Folder of the signed-in account's file; none means the engine's persistent data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Approves every login for the account of this name (or open id) without showing the login
    /// panel: for headless runs and tests.
    /// </summary>
    public string? AutoApproveAccount { get; init; }

    /// <summary>The HTTP (and WebSocket) handler; none means one that checks the server with the pinned root.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}
