using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Content.Net;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The way the session client trusts a service whose certificate comes from a pinned development
/// root: one HTTP handler (kept for the runtime's life, so reconfiguring does not open new
/// connection pools) and the same check for the event socket. The root only widens trust for
/// chain errors; a wrong host name is refused as ever.
/// </summary>
internal sealed class VaskSessionTrust
{
    private readonly X509Certificate2 _root;

    private VaskSessionTrust(string path, X509Certificate2 root)
    {
        Path = path;
        _root = root;
        Handler = ContentTrust.CreateHandler(root);
    }

    /// <summary>The root's file as the settings name it.</summary>
    public string Path { get; }

    public HttpMessageHandler Handler { get; }

    /// <summary>Reads the root; an unreadable file fails naming it.</summary>
    public static VaskSessionTrust Load(string path)
    {
        try
        {
            return new VaskSessionTrust(path, X509CertificateLoader.LoadCertificateFromFile(path));
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"VASK session pinned root certificate '{path}' could not be read: {ex.Message}", ex);
        }
    }

    /// <summary>Applies the same check to an event socket before it connects.</summary>
    public void ConfigureWebSocket(ClientWebSocketOptions options) =>
        options.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => ContentTrust.Validate(_root, certificate, chain, errors);
}
