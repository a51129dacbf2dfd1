using Platform.Content;
using Platform.Content.Net;
using Platform.Engine.Logging;

namespace Desktop;

/// <summary>
/// The client's HTTPS connections to the release host, opened while the window comes up: the
/// release-manifest request and every content package then use the warm connection.
/// </summary>
internal static class ReleaseConnections
{
    /// <summary>
    /// Connections trusting the services' development root, with the first one already being
    /// opened; none when the root cannot be read (the start-up then reports that itself).
    /// </summary>
    public static ContentConnections? Open(string rootCertificatePath, Uri host)
    {
        ContentConnections connections;
        try
        {
            connections = new ContentConnections(ContentTrust.LoadPinnedRoot(new ContentSettings { PinnedRootCertificatePath = rootCertificatePath }));
        }
        catch (ContentException ex)
        {
            EngineLog.Warning("[Desktop] " + ex.Message);
            return null;
        }

        _ = connections.WarmUpAsync(host);
        return connections;
    }
}
