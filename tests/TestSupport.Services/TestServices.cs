using Services.Hosting;

namespace TestSupport.Services;

/// <summary>
/// The local services in this process on a free port (never the desktop host's, which another
/// process may hold), with development certificates of their own below the test's folder.
/// </summary>
public static class TestServices
{
    public static Task<LocalServicesHost> StartAsync(string root, string? contentFolder, string? releasesFolder = null) =>
        LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            Port = 0,
            CertificateFolder = Path.Combine(root, "certs"),
            ContentFolder = contentFolder,
            ReleasesFolder = releasesFolder,
        });
}
