using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Content.Net;

/// <summary>
/// Server certificate checks: the system's roots, plus an optional pinned development root. The
/// pinned root only widens trust for chain errors; a wrong host name or any other error is refused,
/// and validation is never switched off.
/// </summary>
public static class ContentTrust
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>Reads the pinned root from settings: the object, else the file, else none.</summary>
    public static X509Certificate2? LoadPinnedRoot(ContentSettings settings)
    {
        if (settings.PinnedRootCertificate is not null)
        {
            return X509CertificateLoader.LoadCertificate(settings.PinnedRootCertificate.RawData);
        }

        if (string.IsNullOrWhiteSpace(settings.PinnedRootCertificatePath))
        {
            return null;
        }

        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(settings.PinnedRootCertificatePath.Trim());
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The pinned root certificate '{settings.PinnedRootCertificatePath}' could not be read: {ex.Message}", ex);
        }
    }

    /// <summary>True when the server certificate is trusted for this connection.</summary>
    public static bool Validate(X509Certificate2? pinnedRoot, X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (pinnedRoot is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(pinnedRoot);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements.Skip(1))
            {
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return chain.Build(leaf);
    }

    /// <summary>An HTTP handler that applies <see cref="Validate"/> with the given pinned root.</summary>
    public static SocketsHttpHandler CreateHandler(X509Certificate2? pinnedRoot) => new()
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(pinnedRoot, certificate, chain, errors),
        },
    };
}
