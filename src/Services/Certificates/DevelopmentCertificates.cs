using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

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

    /// <summary>Loads the certificates of a folder, creating whatever is missing or expired.</summary>
    public static DevelopmentCertificates LoadOrCreate(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var rootPfx = Path.Combine(folder, RootPfxFileName);
        var serverPfx = Path.Combine(folder, ServerPfxFileName);

        var root = TryLoad(rootPfx);
        if (root is null || root.NotAfter < DateTime.Now.AddDays(1))
        {
            root?.Dispose();
            root = CreateRoot();
            WritePrivate(rootPfx, root.Export(X509ContentType.Pfx));
            File.Delete(serverPfx);
        }

        File.WriteAllText(Path.Combine(folder, RootCertificateFileName), root.ExportCertificatePem());

        var server = TryLoad(serverPfx);
        if (server is null || server.NotAfter < DateTime.Now.AddDays(1) || server.Issuer != root.Subject)
        {
            server?.Dispose();
            server = CreateServer(root);
            WritePrivate(serverPfx, server.Export(X509ContentType.Pfx));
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
            // An unreadable file is replaced rather than blocking the start.
            return null;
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

    private static void WritePrivate(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            stream.Write(bytes);
        }

        File.Move(temp, path, overwrite: true);
    }
}
