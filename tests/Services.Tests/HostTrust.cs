/*
 * Decides whether a server certificate chains to one given root and wraps that decision in TLS
 * client options. The handshake callback takes its verdict from Verifies, which other tests also
 * call directly when they need the plain result.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Services.Hosting;

namespace Services.Tests;

/// <summary>TLS options that trust only the given host's own development root, as a pinning client does.</summary>
internal static class HostTrust
{
    public static SslClientAuthenticationOptions Of(LocalServicesHost host) => OfRoot(host.RootCertificate);

    public static SslClientAuthenticationOptions OfRoot(X509Certificate2 root) => new()
    {
        RemoteCertificateValidationCallback = (_, certificate, _, _) => Verifies(certificate, root),
    };

    public static bool Verifies(X509Certificate? certificate, X509Certificate2 root)
    {
        if (certificate is null)
        {
            return false;
        }

        // Build needs an X509Certificate2, so the certificate is loaded again from its raw bytes.
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        // The default mode would attempt an online revocation lookup.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(leaf);
    }
}
