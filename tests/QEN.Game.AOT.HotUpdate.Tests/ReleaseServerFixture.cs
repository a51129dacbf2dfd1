using System.Reflection;
using System.Text;
using Platform.Content;
using Platform.Content.Building;
using QEN.Game.Infrastructure.HotUpdate;
using Services.Hosting;
using TestSupport;

namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>
/// The local services in this process on a free port, serving a copy of the packed sample
/// release plus a small fixture release built from the fixture module, with release manifests
/// per platform folder so one route can answer in several ways.
/// </summary>
public sealed class ReleaseServerFixture : IAsyncLifetime
{
    public const string FixtureVersion = "2.0.0";
    public const string FixtureResource = "FxResource";
    public const string FixtureRaw = "FxRaw";

    public static readonly string Artifacts = typeof(ReleaseServerFixture).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ReleaseArtifacts").Value!;

    public static readonly string FixtureModulePath = Path.Combine(AppContext.BaseDirectory, "fixtures", "ModuleFixture.dll");

    public string Root { get; } = TestFiles.NewFolder("hotupdate-tests");

    public string ContentFolder => Path.Combine(Root, "content");

    public string ReleasesFolder => Path.Combine(Root, "releases");

    /// <summary>The packed release's built-in copy (the read-only data folder of offline play).</summary>
    public static string BuiltInCopy => Path.Combine(Artifacts, "builtin");

    public LocalServicesHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        TestFiles.CopyFolder(Path.Combine(Artifacts, "served", "content"), ContentFolder);
        BuildFixtureRelease();
        Host = await TestServices.StartAsync(Root, ContentFolder, ReleasesFolder);
        // Served as packed: the release service names its own content root in place of the packed one.
        ServeRelease("Android", File.ReadAllText(Path.Combine(Artifacts, "served", "releases", "Android", "release.json")));
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        TestFiles.DeleteFolder(Root);
    }

    /// <summary>The packed release's manifest as served, pointed at this server's content root.</summary>
    public HotUpdateReleaseManifest SampleRelease()
    {
        var manifest = SampleManifest();
        manifest.cdnRootUrl = Host.ContentRootAddress;
        return manifest;
    }

    /// <summary>A valid manifest of the fixture release; tests change one field per failure row.</summary>
    public HotUpdateReleaseManifest FixtureRelease() => new()
    {
        releaseId = FixtureVersion,
        platform = "Android",
        cdnRootUrl = Host.ContentRootAddress + "/",
        resourcePackage = new HotUpdatePackageRelease { name = FixtureResource, version = FixtureVersion },
        rawPackage = new HotUpdatePackageRelease { name = FixtureRaw, version = FixtureVersion },
        hotfixAssemblyAddresses = ["HotfixDll_ModuleFixture.dll"],
        aotMetadataAddresses = ["AOT_ModuleFixture.dll"],
        entryAssemblyName = "ModuleFixture",
        entryTypeName = "ModuleFixture.Entry",
        entryMethodName = "Start",
        requiredSceneAddresses = ["Home"],
    };

    /// <summary>Writes the manifest body the release route answers for a platform folder.</summary>
    public void ServeRelease(string platform, string body)
    {
        TestFiles.Write(ReleasesFolder, Path.Combine(platform, "release.json"), body);
    }

    /// <summary>Fresh content settings: an empty cache that trusts this server's development root.</summary>
    public ContentSettings NewSettings() => new()
    {
        CacheRoot = Path.Combine(Root, "cache-" + Guid.NewGuid().ToString("N")),
        BuiltInRoot = Path.Combine(BuiltInCopy, "Packages"),
        PinnedRootCertificate = Host.RootCertificate,
    };

    public static HotUpdateReleaseManifest SampleManifest() =>
        HotUpdateReleaseManifest.FromJson(File.ReadAllText(Path.Combine(Artifacts, "served", "releases", "Android", "release.json")));

    private void BuildFixtureRelease()
    {
        var source = Path.Combine(Root, "fixture-assets");
        var module = File.ReadAllBytes(FixtureModulePath);
        TestFiles.Write(Path.Combine(source, "resource", "Home.scene.json"), Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Canvas" } ] }"""));
        TestFiles.Write(Path.Combine(source, "raw", "Raw", "HotfixDll_ModuleFixture.dll"), module);
        TestFiles.Write(Path.Combine(source, "raw", "Raw", "AOT_ModuleFixture.dll"), module);
        // The fixture module's image under another module's address.
        TestFiles.Write(Path.Combine(source, "raw", "Raw", "HotfixDll_Other.dll"), module);
        TestFiles.Write(Path.Combine(source, "raw", "Raw", "AOT_NotAnImage.dll"), Encoding.UTF8.GetBytes("not a metadata image"));
        TestFiles.Write(Path.Combine(source, "raw", "Raw", "AOT_Empty.dll"), Array.Empty<byte>());
        PackageBuilder.Build(new PackageBuildRequest(Path.Combine(source, "resource"), ContentFolder, "Android", FixtureResource, FixtureVersion));
        PackageBuilder.Build(new PackageBuildRequest(Path.Combine(source, "raw"), ContentFolder, "Android", FixtureRaw, FixtureVersion));
    }
}
