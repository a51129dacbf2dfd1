using System.Text;
using Platform.Content;
using Platform.Content.Building;
using QEN.Game.Infrastructure.HotUpdate;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.GameAccess;

/// <summary>
/// A package version built from the given assets and registered, in offline mode, as the resource
/// package under the name start-up looks it up by, with the content manager of the engine running
/// where it is made (the test's own).
/// </summary>
public sealed class ResourcePackageFixture : IDisposable
{
    private const string Platform = "Android";
    private const string Version = "1.0.0";

    private readonly string _root = TestFiles.NewFolder("game-access");

    private ResourcePackageFixture()
    {
    }

    public ContentPackage Package { get; private set; } = null!;

    /// <summary>Assets by relative path ("Configs/VaskGameAccessConfig.json") with their text.</summary>
    public static async Task<ResourcePackageFixture> CreateAsync(IReadOnlyDictionary<string, string> assets)
    {
        var fixture = new ResourcePackageFixture();
        var source = Path.Combine(fixture._root, "assets");
        Directory.CreateDirectory(source);
        foreach (var (relative, text) in assets)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, Encoding.UTF8);
        }

        var served = Path.Combine(fixture._root, "served");
        PackageBuilder.Build(new PackageBuildRequest(source, served, Platform, HotUpdateStartup.ResourcePackageName, Version));
        ContentManager.Initialize(new ContentSettings { CacheRoot = Path.Combine(fixture._root, "cache"), BuiltInRoot = Path.Combine(served, Platform) });
        var package = ContentManager.CreatePackage(HotUpdateStartup.ResourcePackageName);
        var init = package.InitializeOfflineAsync();
        await init;
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        var activation = package.ActivateManifestAsync(Version);
        await activation;
        Assert.True(activation.Status == ContentStatus.Succeeded, activation.Error);
        fixture.Package = package;
        return fixture;
    }

    public void Dispose()
    {
        TestFiles.DeleteFolder(_root);
    }
}
