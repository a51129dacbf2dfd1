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

    /// <summary>
    /// Reads, on the thread pool, what the process's first certificate check needs: the machine's
    /// root certificates (read once and kept by the runtime, also for a check against a pinned
    /// root) and the chain-building code. A start-up that calls it early finds its first
    /// handshake warm; what any connection trusts is unchanged. Never fails.
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(static () =>
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var now = DateTimeOffset.UtcNow;
            using var certificate = new CertificateRequest("CN=warm-up", key, HashAlgorithmName.SHA256).CreateSelfSigned(now.AddMinutes(-1), now.AddMinutes(1));
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(certificate);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.Build(certificate);
        }
        catch (CryptographicException)
        {
            // Only a head start: the first real check meets the same problem and reports it.
        }
    });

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
        AddIntermediates(chain, presented);
        return chain.Build(leaf);
    }

    /// <summary>
    /// An HTTP handler that trusts the system's roots plus the pinned root, as <see cref="Validate"/>
    /// does. With a pinned root the connection's own chain check uses that root alone, and the
    /// system's roots are consulted only for a chain that does not end in it: a development
    /// server's first handshake then does not pay for loading the whole system store.
    /// </summary>
    public static SocketsHttpHandler CreateHandler(X509Certificate2? pinnedRoot)
    {
        var ssl = new SslClientAuthenticationOptions();
        if (pinnedRoot is null)
        {
            ssl.RemoteCertificateValidationCallback = static (_, certificate, chain, errors) => Validate(null, certificate, chain, errors);
        }
        else
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(pinnedRoot);
            policy.ApplicationPolicy.Add(ServerAuthentication);
            ssl.CertificateChainPolicy = policy;
            ssl.RemoteCertificateValidationCallback = static (_, certificate, chain, errors) => ValidateAgainstSystemRoots(certificate, chain, errors);
        }

        return new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            MaxConnectionsPerServer = 64,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = ssl,
        };
    }

    /// <summary>
    /// After a check against the pinned root alone: trusted when that passed, or when only the
    /// chain failed and it does end in one of the system's roots. A wrong host name or any other
    /// error is refused.
    /// </summary>
    private static bool ValidateAgainstSystemRoots(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        AddIntermediates(chain, presented);
        return chain.Build(leaf);
    }

    private static void AddIntermediates(X509Chain chain, X509Chain? presented)
    {
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements.Skip(1))
            {
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
    }
}
