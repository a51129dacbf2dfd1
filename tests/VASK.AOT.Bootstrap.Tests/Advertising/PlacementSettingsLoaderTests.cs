/*
 * Checks how VaskAdPlacementSettingsLoader.TryLoad finds a placement record in a resource package
 * and how it words a failure. Tests that need a package build one from a map of file names to
 * JSON, then compare the returned flag, the catalogue and the error text. The constructor makes a
 * new engine before each test, so the test without a package meets none registered by another. The
 * package name is static state of the process, which is why the test that blanks it also restores
 * it.
 */
using System.Reflection;
using Platform.Engine;
using QEN.Game.Infrastructure.HotUpdate;
using VASK.AOT.Bootstrap.Tests.GameAccess;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>The loader against resource packages built for the test, in the collection that owns the content manager.</summary>
[Collection(GameAccessCollection.Name)]
public sealed class PlacementSettingsLoaderTests
{
    // The content manager is the engine's: each test registers its package with an engine of its own.
    public PlacementSettingsLoaderTests() => _ = new EngineRuntime();

    /// <summary>
    /// The assertions on a successful load repeat this record's values (7, "daily_shop", "Shop",
    /// 31), so change them together.
    /// </summary>
    private const string Valid = """{ "_revision": 7, "_rewardedPlacements": [ { "_key": "daily_shop", "_displayName": "Shop", "_spaceId": 31 } ] }""";
    /// <summary>
    /// Compared as the whole error when no address held a record, and as its beginning when a
    /// rejected record adds " Last error: ".
    /// </summary>
    private const string Missing = "VASK ad placement settings are missing or invalid in package 'DefaultPackage'. "
        + "Tried addresses: Configs_VaskAdPlacementSettings, VaskAdPlacementSettings, Configs/VaskAdPlacementSettings.";

    /// <summary>
    /// A row holds the package's files, the expected revision (null when loading must fail) and the
    /// exact error. File names carry ".json", while the loader's addresses leave it out.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, int?, string> Packages => new()
    {
        // Only the third address holds it.
        { new() { ["Configs/VaskAdPlacementSettings.json"] = Valid }, 7, string.Empty },
        // The first valid address wins; an invalid record before it only moves the search on.
        { new() { ["Configs_VaskAdPlacementSettings.json"] = """{ "_revision": 0 }""", ["VaskAdPlacementSettings.json"] = Valid }, 7, string.Empty },
        { new() { ["Other.json"] = "{}" }, null, Missing },
        // An invalid record at the first address and nothing at the others: its validation message ends the error.
        { new() { ["Configs_VaskAdPlacementSettings.json"] = """{ "_revision": 0, "_rewardedPlacements": [] }""" }, null,
            Missing + " Last error: Ad placement revision must be greater than zero." },
        { new() { ["Configs_VaskAdPlacementSettings.json"] = """{ "_revision": 2, "_rewardedPlacements": [ { "_key": "daily_shop", "_spaceId": 0 } ] }""" }, null,
            Missing + " Last error: Rewarded ad placement 'daily_shop' has an invalid Space ID." },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task TryLoad_takes_the_first_address_with_a_valid_record(Dictionary<string, string> assets, int? revision, string error)
    {
        using var fixture = await ResourcePackageFixture.CreateAsync(assets);

        var loaded = VaskAdPlacementSettingsLoader.TryLoad(out var catalog, out var message);

        Assert.Equal(error, message);
        Assert.Equal(revision is not null, loaded);
        Assert.Equal(revision, catalog?.Revision);
        if (catalog is not null)
        {
            // The JSON names no source, so this value comes from the loader.
            Assert.Equal("Remote", catalog.Source);
            Assert.Equal([new VaskRewardedAdPlacementInfo("daily_shop", "Shop", 31)], catalog.Placements);
        }
    }

    [Fact]
    public async Task An_unreadable_record_names_its_reason()
    {
        using var fixture = await ResourcePackageFixture.CreateAsync(new Dictionary<string, string>
        {
            ["VaskAdPlacementSettings.json"] = """{ "_revision": "two" }""",
        });

        Assert.False(VaskAdPlacementSettingsLoader.TryLoad(out var catalog, out var error));

        Assert.Null(catalog);
        // Only the start of the error and the field's name are pinned; the wording of the parse
        // failure in between is left open.
        Assert.StartsWith(Missing + " Last error: ", error);
        Assert.Contains("_revision", error);
    }

    [Fact]
    public void Without_a_package_the_error_names_what_is_missing()
    {
        Assert.False(VaskAdPlacementSettingsLoader.TryLoad(out var catalog, out var error));
        Assert.Null(catalog);
        Assert.Equal("VASK resource package is not initialized: DefaultPackage", error);

        // Reflection reaches the static property's setter whatever its accessibility.
        var name = typeof(HotUpdateStartup).GetProperty(nameof(HotUpdateStartup.ResourcePackageName), BindingFlags.Public | BindingFlags.Static)!;
        name.SetValue(null, "  ");
        try
        {
            Assert.False(VaskAdPlacementSettingsLoader.TryLoad(out catalog, out error));
            Assert.Null(catalog);
            Assert.Equal("VASK resource package name is empty.", error);
        }
        finally
        {
            // The property outlives this test, so it is restored even when an assertion above
            // throws.
            name.SetValue(null, "DefaultPackage");
        }
    }

    [Fact]
    public void Address_candidates_are_tried_in_this_order()
    {
        Assert.Equal(["Configs_VaskAdPlacementSettings", "VaskAdPlacementSettings", "Configs/VaskAdPlacementSettings"], VaskAdPlacementSettingsLoader.AddressCandidates);
        Assert.Equal(VaskAdPlacementSettingsLoader.PreferredAddress, VaskAdPlacementSettingsLoader.AddressCandidates[0]);
    }
}
