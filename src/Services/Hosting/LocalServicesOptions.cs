using Services.Certificates;

namespace Services.Hosting;

/// <summary>How the local services host starts.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Folder of the development certificates (created at first start).</summary>
    public string CertificateFolder { get; set; } = DevelopmentCertificates.DefaultFolder;

    /// <summary>Makes a new development root even when the stored one is fine or unreadable (clients must pin it again).</summary>
    public bool RegenerateCertificates { get; set; }

    /// <summary>Content root folder: "{ContentFolder}/{platform}/{package}/{file}".</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Path prefix under which the content root is served.</summary>
    public string ContentPath { get; set; } = "/content";

    /// <summary>
    /// The address clients reach these services at, as release manifests name it (their content
    /// root is <see cref="ContentPath"/> on it); none names the address the host listens on.
    /// </summary>
    public Uri? PublicAddress { get; set; }

    /// <summary>Folder of release manifests, laid out by platform (and channel).</summary>
    public string? ReleasesFolder { get; set; }

    /// <summary>Route of the release manifests, with "{platform}" and optionally "{channel}".</summary>
    public string ReleaseRouteTemplate { get; set; } = "/tabrel/VASKRelease/{platform}/release.json";

    /// <summary>Writes the host's own diagnostics; none when absent.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Serves the test controls over HTTP under "/_controls" (loopback callers only). Off by default:
    /// a host started for play offers no way to change what it answers.
    /// </summary>
    public bool Controls { get; set; }

    /// <summary>
    /// How long a stop waits for open requests (downloads) to finish before it drops them; event
    /// sockets are closed with 1001 at the start of the stop.
    /// </summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Keeps the framework's console logging (off by default, so tests stay quiet).</summary>
    public bool FrameworkLogging { get; set; }

    /// <summary>Adds services before the host is built (other service modules plug in here).</summary>
    public IList<Action<WebApplicationBuilder>> ServiceConfigurators { get; } = new List<Action<WebApplicationBuilder>>();

    /// <summary>Maps further endpoints once the host is built (other service modules plug in here).</summary>
    public IList<Action<WebApplication>> EndpointMappers { get; } = new List<Action<WebApplication>>();

    /// <summary>
    /// What the host disposes once it has stopped, or when it fails to start: the state the mapped
    /// service modules keep (their database), so it is closed after the last request, not before.
    /// </summary>
    public IList<IDisposable> OwnedResources { get; } = new List<IDisposable>();
}
