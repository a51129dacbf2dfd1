using System.Formats.Asn1;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Services.Storage;

namespace Services.Certificates;

/// <summary>
/// The development root certificate and the loopback server certificate it signs. Both are made
/// at first start in a folder outside the repository and reused afterwards; the private keys are
/// readable by the current user only.
/// </summary>
public sealed class DevelopmentCertificates : IDisposable
{
    public const string RootPfxFileName = "dev-root.pfx";
    public const string RootCertificateFileName = "dev-root.crt";
    public const string ServerPfxFileName = "dev-server.pfx";
    private const string LockFileName = ".lock";
    private const string EcdsaWithSha256 = "1.2.840.10045.4.3.2";
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    private DevelopmentCertificates(string folder, X509Certificate2 root, X509Certificate2 server)
    {
        Folder = folder;
        Root = root;
        Server = server;
    }

    /// <summary>The folder that holds the certificates.</summary>
    public string Folder { get; }

    /// <summary>The root certificate with its private key (kept in this process only).</summary>
    public X509Certificate2 Root { get; }

    /// <summary>The server certificate for localhost and 127.0.0.1, with its private key.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>Path of the public root certificate (PEM) that clients pin.</summary>
    public string RootCertificatePath => Path.Combine(Folder, RootCertificateFileName);

    /// <summary>The default folder: the user's local data folder, outside any repository.</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "LocalServices", "dev-certs");

    /// <summary>
    /// Loads the certificates of a folder, creating whatever is missing or expired. Several hosts
    /// may start at once on one folder: they take turns under a lock file, and every file is
    /// written whole or not at all. A root that exists but cannot be read is refused with
    /// <see cref="DevelopmentCertificateException"/> and nothing is changed, because clients have
    /// pinned it; <paramref name="regenerate"/> replaces it on purpose.
    /// </summary>
    public static DevelopmentCertificates LoadOrCreate(string folder, bool regenerate = false)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        using var turn = TakeTurn(Path.Combine(folder, LockFileName));
        var rootPfx = Path.Combine(folder, RootPfxFileName);
        var serverPfx = Path.Combine(folder, ServerPfxFileName);

        var root = regenerate ? null : LoadRoot(rootPfx);
        if (root is null || root.NotAfter < DateTime.Now.AddDays(1))
        {
            root?.Dispose();
            root = CreateRoot();
            AtomicFile.Write(rootPfx, root.Export(X509ContentType.Pfx), privateFile: true);
            File.Delete(serverPfx);
        }

        var rootPem = Encoding.ASCII.GetBytes(root.ExportCertificatePem());
        var rootCrt = Path.Combine(folder, RootCertificateFileName);
        if (!File.Exists(rootCrt) || !File.ReadAllBytes(rootCrt).AsSpan().SequenceEqual(rootPem))
        {
            AtomicFile.Write(rootCrt, rootPem, privateFile: false);
        }

        var server = TryLoad(serverPfx);
        if (server is null || server.NotAfter < DateTime.Now.AddDays(1) || server.Issuer != root.Subject || !IsSignedBy(server, root))
        {
            server?.Dispose();
            server = CreateServer(root);
            AtomicFile.Write(serverPfx, server.Export(X509ContentType.Pfx), privateFile: true);
        }

        return new DevelopmentCertificates(folder, root, server);
    }

    /// <summary>The root's public part only, as a client would hold it.</summary>
    public X509Certificate2 RootPublic() => X509CertificateLoader.LoadCertificate(Root.RawData);

    public void Dispose()
    {
        Root.Dispose();
        Server.Dispose();
    }

    /// <summary>The stored root, null when there is none; one that cannot be read stops the start.</summary>
    private static X509Certificate2? LoadRoot(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var root = X509CertificateLoader.LoadPkcs12FromFile(path, password: null, X509KeyStorageFlags.Exportable);
            if (!root.HasPrivateKey)
            {
                root.Dispose();
                throw new CryptographicException("The file holds no private key.");
            }

            return root;
        }
        catch (CryptographicException ex)
        {
            throw new DevelopmentCertificateException(
                $"The development root certificate {path} cannot be read ({ex.Message}). Clients pin that root, so it is not replaced silently: "
                + "restore the file, or start the services with --regenerate-certs to make a new root (clients must then pin the new one).",
                ex);
        }
    }

    /// <summary>The server certificate, null when missing or unreadable: it is derived from the root and can be made again.</summary>
    private static X509Certificate2? TryLoad(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, password: null, X509KeyStorageFlags.Exportable);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when the root's key made the server certificate's signature. Checked on the signature
    /// itself: a chain build would first load the machine's certificate stores, which costs more
    /// than everything else a start does here.
    /// </summary>
    private static bool IsSignedBy(X509Certificate2 server, X509Certificate2 root)
    {
        using var key = root.GetECDsaPublicKey();
        if (key is null)
        {
            return false;
        }

        try
        {
            var outer = new AsnReader(server.RawDataMemory, AsnEncodingRules.DER);
            var certificate = outer.ReadSequence();
            outer.ThrowIfNotEmpty();
            var signed = certificate.ReadEncodedValue();
            var algorithm = certificate.ReadSequence().ReadObjectIdentifier();
            var signature = certificate.ReadBitString(out var unusedBits);
            certificate.ThrowIfNotEmpty();
            return algorithm == EcdsaWithSha256 && unusedBits == 0
                && key.VerifyData(signed.Span, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (AsnContentException)
        {
            return false;
        }
    }

    /// <summary>Holds the folder's lock file until disposed; waits while another process holds it.</summary>
    private static FileStream TakeTurn(string lockPath)
    {
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static X509Certificate2 CreateRoot()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Local Services Development Root", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null, X509KeyStorageFlags.Exportable);
    }

    private static X509Certificate2 CreateServer(X509Certificate2 root)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));

        var now = DateTimeOffset.UtcNow;
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var signed = request.Create(root, now.AddDays(-1), now.AddYears(2), serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null, X509KeyStorageFlags.Exportable);
    }
}
