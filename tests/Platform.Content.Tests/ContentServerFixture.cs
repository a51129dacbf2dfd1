/*
 * Builds a small content package from generated sources, starts the services host over it and
 * hands tests ready-made settings, packages and downloaders. xUnit awaits InitializeAsync before
 * the first test of a class and DisposeAsync after the last, so Host and Manifest are null before
 * that. HostPackageAsync gives an initialised package, and PrepareDownloadAsync takes it on
 * through version and manifest to a downloader. Both assert their steps, so a broken setup fails
 * with its own error text. Tests in a class share the host and the content, and keep apart by
 * using separate cache folders.
 */
using Platform.Content.Building;
using Platform.Content.Manifests;
using Services.Hosting;
using TestSupport;

namespace Platform.Content.Tests;

/// <summary>
/// A temporary folder with one built package version, served by the local services host started
/// in this process on a free port with fresh development certificates.
/// </summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    public const string Platform = "Android";
    public const string PackageName = "DefaultPackage";
    public const string Version = "1.0.0";
    public const string HotfixAddress = "HotfixDll_QEN.Game.Hotfix.dll";
    public const string EmptyAddress = "Empty.bytes";

    public string Root { get; } = TestFiles.NewFolder("content-tests");

    public string ContentFolder => Path.Combine(Root, "served");

    /// <summary>The built package's platform folder, usable as a built-in root.</summary>
    public string BuiltInRoot => Path.Combine(ContentFolder, Platform);

    public LocalServicesHost Host { get; private set; } = null!;

    public PackageManifest Manifest { get; private set; } = null!;

    /// <summary>
    /// Random for each fixture, so tests compare loaded bytes with this array and not with fixed
    /// content.
    /// </summary>
    public byte[] HotfixBytes { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(300_000);

    public async Task InitializeAsync()
    {
        var source = Path.Combine(Root, "assets");
        TestFiles.Write(source, "Home.scene.json", """{ "objects": [ { "name": "Canvas" } ] }""");
        // The keys have no underscore, while the fields they fill in AccessRecord do.
        TestFiles.Write(source, "Configs/VaskGameAccessConfig.json", """{ "allowEnterGame": false, "blockedMessage": "closed" }""");
        TestFiles.Write(source, "Notice.txt", "\uFEFFhello");
        TestFiles.Write(source, "Icon.png", Png(7, 5));
        TestFiles.Write(source, "Raw/" + HotfixAddress, HotfixBytes);
        // Covers the zero-length file, which a download or load could mistake for a missing one.
        TestFiles.Write(source, "Raw/" + EmptyAddress, Array.Empty<byte>());
        for (var i = 0; i < 4; i++)
        {
            // Sizes run from 200,000 to 200,003, so sorting the files by size gives one fixed
            // order.
            TestFiles.Write(source, $"Raw/Data{i}.bytes", System.Security.Cryptography.RandomNumberGenerator.GetBytes(200_000 + i));
        }

        // Built before the host starts, so the content is already in the folder the host is given
        // to serve.
        Manifest = PackageBuilder.Build(new PackageBuildRequest(source, ContentFolder, Platform, PackageName, Version));
        Host = await TestServices.StartAsync(Root, ContentFolder);
    }

    public async Task DisposeAsync()
    {
        // The host serves from inside Root, so it has to stop before the folder is deleted.
        await Host.DisposeAsync();
        TestFiles.DeleteFolder(Root);
    }

    /// <summary>
    /// Returns a path and creates nothing. It lies under Root, so it goes away with the fixture.
    /// </summary>
    public string NewCacheRoot() => Path.Combine(Root, "cache-" + Guid.NewGuid().ToString("N"));

    public ContentSettings TrustingSettings(string? cacheRoot = null, Action<string, string>? sceneHandler = null) => new()
    {
        CacheRoot = cacheRoot ?? NewCacheRoot(),
        BuiltInRoot = BuiltInRoot,
        PinnedRootCertificate = Host.RootCertificate,
        SceneDocumentHandler = sceneHandler,
    };

    /// <summary>
    /// A given root replaces the main address alone; the fallback stays the host's real one, so
    /// downloads can still succeed.
    /// </summary>
    public IRemoteAddressProvider Addresses(string? mainRoot = null) =>
        new ContentRootAddressProvider(mainRoot ?? Host.ContentRootAddress, Platform, PackageName, Host.ContentRootAddress);

    /// <summary>A package initialised in host mode against the served content.</summary>
    public async Task<ContentPackage> HostPackageAsync(ContentSettings? settings = null, IRemoteAddressProvider? addresses = null)
    {
        // The caller owns the package and disposes it. Without settings it gets a new, empty
        // cache.
        var package = new ContentPackage(PackageName, settings ?? TrustingSettings());
        var init = package.InitializeHostAsync(new HostModeOptions(addresses ?? Addresses()));
        await init;
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Asks the version, activates it and returns a downloader of what is missing.</summary>
    public static async Task<PackageDownloader> PrepareDownloadAsync(ContentPackage package, int retries = 3)
    {
        var version = package.RequestRemoteVersionAsync(appendTimeStamp: true, timeoutSeconds: 10);
        await version;
        Assert.True(version.Status == ContentStatus.Succeeded, version.Error);
        var activation = package.ActivateManifestAsync(version.PackageVersion, timeoutSeconds: 10);
        await activation;
        Assert.True(activation.Status == ContentStatus.Succeeded, activation.Error);
        return package.CreateDownloader(maxParallel: 3, retryCount: retries);
    }

    /// <summary>
    /// Single throws if the address is missing or listed twice, so a mistyped address fails here
    /// and not later in the test.
    /// </summary>
    public string FileOf(string address) => Manifest.Assets.Single(a => a.Address == address).File;

    private static byte[] Png(int width, int height)
    {
        // 33 bytes hold the 8-byte signature and one header chunk: 4 for the length, 4 for the
        // type, 13 of data and 4 for the checksum. What is not written below stays zero, the
        // checksum included.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        // The header data starts at byte 16 with the width, followed by the height at 20, both
        // big-endian as PNG requires.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
