/*
 * Drives the certificate store in two ways: through real host processes that race on one folder,
 * and through direct LoadOrCreate calls on folders the tests prepare. The tests check the outcome
 * by verifying a chain, comparing thumbprints or comparing the bytes on disk. Paths lie under one
 * temporary folder per test instance, which Dispose removes after the hosts and certificates of
 * the test are released.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Services.Certificates;

namespace Services.Tests.Hosting;

/// <summary>The development certificate store: shared safely by hosts that start together, and never silently replaced.</summary>
public sealed class DevelopmentCertificateTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dev-cert-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is first made by the code under test, so it may be missing if a test fails
        // early.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task Hosts_started_at_once_on_an_empty_folder_serve_chains_that_verify_against_the_root_on_disk()
    {
        // Each round uses a fresh folder, since hosts can only race to create the certificates
        // while none exist.
        for (var round = 0; round < 3; round++)
        {
            var certificates = Path.Combine(_folder, "round-" + round);
            // ToArray runs the lazy query at once, and each call launches its process before its
            // first await, so the three children overlap.
            var starts = Enumerable.Range(0, 3).Select(_ => StandaloneServicesProcess.StartWithCertificatesAsync(certificates)).ToArray();
            var hosts = await Task.WhenAll(starts);
            try
            {
                // Read only after every host is listening, so this is the root that was left in
                // place. A host still serving under a root that another host overwrote would not
                // chain to it.
                using var rootOnDisk = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(certificates, DevelopmentCertificates.RootCertificateFileName));
                foreach (var host in hosts)
                {
                    Assert.True(await ServesChainOfAsync(host.BaseAddress, rootOnDisk), $"Host at {host.BaseAddress} serves a chain the root on disk does not sign.");
                }
            }
            finally
            {
                foreach (var host in hosts)
                {
                    await host.DisposeAsync();
                }
            }
        }
    }

    [Fact]
    public void A_server_certificate_the_root_did_not_sign_is_made_again_and_one_it_signed_is_kept()
    {
        var mine = Path.Combine(_folder, "mine");
        var other = Path.Combine(_folder, "other");
        string kept;
        // Both loads are open together, and equal thumbprints show that the second one read the
        // stored certificate instead of making a new one.
        using (var first = DevelopmentCertificates.LoadOrCreate(mine))
        using (var again = DevelopmentCertificates.LoadOrCreate(mine))
        {
            kept = first.Server.Thumbprint;
            Assert.Equal(kept, again.Server.Thumbprint);
        }

        // Another root of the same name signed this one: only its signature tells them apart.
        using (DevelopmentCertificates.LoadOrCreate(other))
        {
            File.Copy(Path.Combine(other, DevelopmentCertificates.ServerPfxFileName), Path.Combine(mine, DevelopmentCertificates.ServerPfxFileName), overwrite: true);
        }

        using var reloaded = DevelopmentCertificates.LoadOrCreate(mine);
        using var foreign = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(other, DevelopmentCertificates.ServerPfxFileName), null);
        // This proves the setup: the foreign issuer name equals this root's subject, so comparing
        // names could not have rejected the copied file.
        Assert.Equal(foreign.Issuer, reloaded.Root.Subject);
        // The served certificate is neither the foreign one nor the earlier one, so it must be
        // newly made; the chain below shows that this root signed it.
        Assert.NotEqual(foreign.Thumbprint, reloaded.Server.Thumbprint);
        Assert.NotEqual(kept, reloaded.Server.Thumbprint);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(reloaded.RootPublic());
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.True(chain.Build(reloaded.Server));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_corrupt_root_is_refused_naming_the_file_and_no_file_changes(string corruption)
    {
        // Creates a complete valid set first, so that the root is the only bad file when the store
        // is loaded again.
        using (DevelopmentCertificates.LoadOrCreate(_folder))
        {
        }

        var rootPfx = Path.Combine(_folder, DevelopmentCertificates.RootPfxFileName);
        File.WriteAllBytes(rootPfx, corruption == "empty" ? [] : "not a certificate"u8.ToArray());
        // Taken after the corruption, so the comparison below also requires the corrupt bytes to
        // stay as they are.
        var before = Snapshot();

        var refused = Assert.Throws<DevelopmentCertificateException>(() => DevelopmentCertificates.LoadOrCreate(_folder));

        Assert.Contains(rootPfx, refused.Message, StringComparison.Ordinal);
        Assert.Contains("--regenerate-certs", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());

        // The same corrupt file is still in place, so this shows that regeneration gets past what
        // a normal load refuses.
        using var regenerated = DevelopmentCertificates.LoadOrCreate(_folder, regenerate: true);
        Assert.True(regenerated.Root.HasPrivateKey);
    }

    /// <summary>
    /// Maps each file name to its content in hex, so equal dictionaries mean the same files with
    /// the same bytes. Lock files are left out so that their presence cannot affect the comparison.
    /// </summary>
    private Dictionary<string, string> Snapshot() => Directory.GetFiles(_folder)
        .Where(path => !path.EndsWith(".lock", StringComparison.Ordinal))
        .ToDictionary(path => Path.GetFileName(path), path => Convert.ToHexString(File.ReadAllBytes(path)));

    private static async Task<bool> ServesChainOfAsync(Uri address, X509Certificate2 root)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        // Set by the callback during the handshake. When the callback returns false, the handshake
        // itself throws, so a bad chain also fails the test that way.
        var verified = false;
        await using var tls = new SslStream(tcp.GetStream());
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = address.Host,
            RemoteCertificateValidationCallback = (_, certificate, _, _) => verified = HostTrust.Verifies(certificate, root),
        });
        return verified;
    }
}
