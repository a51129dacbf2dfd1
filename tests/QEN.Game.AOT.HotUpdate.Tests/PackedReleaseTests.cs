/*
 * Checks the packed release on disk without starting a server or running the hot update. The first
 * test compares the served manifest with the built-in one and validates it. The other two open the
 * built-in packages offline through OpenBuiltInAsync, read files with Load and compare their
 * content with what the manifest promises. Descendants searches the scene JSON for the component
 * that links a scene to a downloaded module.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Platform.Content;
using Platform.Modules;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>The release the build packs: what the local services serve and what the application carries for offline play.</summary>
public sealed class PackedReleaseTests
{
    private static readonly string ServedManifest = Path.Combine(ReleaseServerFixture.Artifacts, "served", "releases", "Android", "release.json");

    [Fact]
    public void The_served_and_built_in_manifests_are_one_valid_release_with_every_field()
    {
        var served = File.ReadAllText(ServedManifest);
        // The two files must match as text, so a difference in formatting alone also fails.
        Assert.Equal(served, File.ReadAllText(Path.Combine(ReleaseServerFixture.BuiltInCopy, "VASK", "release.json")));

        using var json = JsonDocument.Parse(served);
        var keys = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        var fields = typeof(HotUpdateReleaseManifest).GetFields().Select(f => f.Name).ToArray();
        // Compares two ordered lists: a missing, extra or moved key fails. A new manifest field
        // therefore has to appear in the packed file too.
        Assert.Equal(fields, keys);

        var manifest = HotUpdateReleaseManifest.FromJson(served);
        // Passes the manifest's own minimum as the player version, which tests the lowest player
        // that may still be accepted.
        manifest.Validate("Android", manifest.minPlayerVersion, "production");
        Assert.Equal(manifest.releaseId, manifest.resourcePackage!.version);
        Assert.Equal(new string?[] { "HotfixDll_QEN.Game.Hotfix.dll", "HotfixDll_VASK.Mining.Presentation.dll" }, manifest.hotfixAssemblyAddresses);
        Assert.Equal(("QEN.Game.Hotfix", "QEN.Game.Hotfix.HotfixEntry", "Start"), (manifest.entryAssemblyName, manifest.entryTypeName, manifest.entryMethodName));
        Assert.Equal(new string?[] { "Home", "NewhandScene" }, manifest.requiredSceneAddresses);
        Assert.StartsWith("https://127.0.0.1:", manifest.cdnRootUrl);
    }

    [Fact]
    public async Task The_raw_package_holds_modules_under_their_own_names_and_metadata_images()
    {
        var manifest = ReleaseServerFixture.SampleManifest();
        var raw = await OpenBuiltInAsync(manifest.rawPackage!.name!, manifest.releaseId!);

        foreach (var address in manifest.hotfixAssemblyAddresses!)
        {
            // PEReader reads the name from the image without loading the module, so the test
            // leaves no hotfix code in the process.
            using var pe = new PEReader(new MemoryStream(Load(raw, address!)));
            var reader = pe.GetMetadataReader();
            // The start-up refuses a module whose identity differs from its address, so a wrongly
            // named file in the package would stop the release.
            Assert.Equal(HotUpdateAddressConvention.ExtractAssemblyNameFromAddress(address!), reader.GetString(reader.GetAssemblyDefinition().Name));
        }

        foreach (var address in manifest.aotMetadataAddresses!)
        {
            // Each image is really handed to the loader, since a file can be present and still not
            // be a usable metadata image.
            Assert.Equal(MetadataLoadResult.Ok, ModuleLoader.LoadSupplementaryMetadata(Load(raw, address!), MetadataMode.SuperSet));
        }
    }

    [Fact]
    public async Task The_resource_package_holds_the_hub_scenes_and_the_configuration_records()
    {
        var manifest = ReleaseServerFixture.SampleManifest();
        var resource = await OpenBuiltInAsync(manifest.resourcePackage!.name!, manifest.releaseId!);
        // Bare module names taken from the addresses, for example "QEN.Game.Hotfix" from
        // "HotfixDll_QEN.Game.Hotfix.dll", to compare with the assembly part of a component type.
        var modules = manifest.hotfixAssemblyAddresses!.Select(a => HotUpdateAddressConvention.ExtractAssemblyNameFromAddress(a!)).ToHashSet();

        foreach (var scene in manifest.requiredSceneAddresses!)
        {
            Assert.Equal(AssetKind.Scene, resource.GetAssetInfo(scene).Kind);
            // A scene is read as raw UTF-8 JSON here, so its components can be checked without
            // creating them.
            var text = System.Text.Encoding.UTF8.GetString(Load(resource, scene!));
            // A type with ", " in it names its assembly as well. Single requires exactly one such
            // object in a scene, so a second component written this way fails the test.
            var hub = Descendants(JsonDocument.Parse(text).RootElement)
                .Single(c => c.TryGetProperty("type", out var type) && type.GetString()!.Contains(", ", StringComparison.Ordinal));
            // The hub component lives in a downloaded module, and its text reference names an object of the scene.
            Assert.Equal("VASK.Mining.Presentation.MiningHubView, VASK.Mining.Presentation", hub.GetProperty("type").GetString());
            // The part after the comma is the assembly name. If it were not among the release's
            // modules, the scene would refer to a type that the release does not deliver.
            Assert.Contains(hub.GetProperty("type").GetString()!.Split(", ")[1], modules);
            Assert.Equal("Canvas/Version", hub.GetProperty("_versionText").GetProperty("ref").GetString());
        }

        using var access = JsonDocument.Parse(Load(resource, "Configs_VaskGameAccessConfig"));
        Assert.True(access.RootElement.GetProperty("_allowEnterGame").GetBoolean());
        using var ads = JsonDocument.Parse(Load(resource, "Configs_VaskAdPlacementSettings"));
        Assert.True(ads.RootElement.GetProperty("_revision").GetInt32() >= 1);
        // The order counts as well as the keys, so a new or moved placement means changing this
        // list.
        Assert.Equal(
            ["daily_shop", "level_up_claim_all"],
            ads.RootElement.GetProperty("_rewardedPlacements").EnumerateArray().Select(p => p.GetProperty("_key").GetString()));
        // Keys start with a lower-case letter and go on with lower-case letters, digits or
        // underscores: "daily_shop" passes, "Daily" and "1shop" do not.
        Assert.All(ads.RootElement.GetProperty("_rewardedPlacements").EnumerateArray(), p =>
        {
            Assert.Matches("^[a-z][a-z0-9_]*$", p.GetProperty("_key").GetString());
            Assert.True(p.GetProperty("_spaceId").GetInt64() > 0);
        });
    }

    /// <summary>
    /// Opens a package from the built-in copy alone, with its own ContentPackage instead of the
    /// shared ContentManager. Initialization has to succeed before the manifest of the given
    /// version is activated, and both must be done before Load is called.
    /// </summary>
    private static async Task<ContentPackage> OpenBuiltInAsync(string name, string version)
    {
        var package = new ContentPackage(name, new ContentSettings { BuiltInRoot = Path.Combine(ReleaseServerFixture.BuiltInCopy, "Packages") });
        var init = package.InitializeOfflineAsync();
        await init;
        // The outcome is read from Status after the await, and Error becomes the assertion text.
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        var activation = package.ActivateManifestAsync(version);
        await activation;
        Assert.True(activation.Status == ContentStatus.Succeeded, activation.Error);
        return package;
    }

    /// <summary>
    /// Returns the bytes of one address, or fails the test with the handle's error, so callers
    /// never receive a null array.
    /// </summary>
    private static byte[] Load(ContentPackage package, string address)
    {
        var handle = package.LoadRawFile(address);
        Assert.True(handle.Status == ContentStatus.Succeeded, handle.LastError);
        return handle.Bytes!;
    }

    /// <summary>
    /// Walks the JSON depth first and yields each object before the objects inside it. Arrays are
    /// searched but not returned, and plain values give nothing: {"a":[{"b":1}]} yields the outer
    /// object and then {"b":1}.
    /// </summary>
    private static IEnumerable<JsonElement> Descendants(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            yield return element;
            foreach (var property in element.EnumerateObject())
            {
                foreach (var inner in Descendants(property.Value))
                {
                    yield return inner;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                foreach (var inner in Descendants(item))
                {
                    yield return inner;
                }
            }
        }
    }
}
