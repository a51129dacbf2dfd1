/*
 * Checks which rewarded advert placements are in force once the boot steps after a hot update have
 * run. Each test registers a resource package with a fresh BootFixture, calls ContinueBootAsync
 * itself with a chosen hot update result and pumps two frames. The outcome is then read from the
 * process-wide VaskAdSdkRuntime or from the captured log.
 */
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(BootCollection.Name)]
public sealed class BootAdPlacementTests
{
    // A closed game entry ends the run right after the placements, so no scene is loaded.
    private const string ClosedEntry = """{ "_allowEnterGame": false, "_blockedMessage": "停服维护中" }""";
    private const string Placements = """{ "_revision": 9, "_rewardedPlacements": [ { "_key": "daily_shop", "_displayName": "Shop", "_spaceId": 31 } ] }""";

    /// <summary>
    /// Columns are the settings record (null leaves the asset out of the package), the expected
    /// source, the expected revision and a piece of the expected warning (null means no warning).
    /// The last row has a readable record, but its revision 0 is refused, so it ends at the
    /// built-in source like the missing one.
    /// </summary>
    public static TheoryData<string?, string, int, string?> Packages => new()
    {
        { Placements, "Remote", 9, null },
        { null, "Built-in", 0, "[VASK.Ad] VASK ad placement settings are missing or invalid in package 'DefaultPackage'." },
        { """{ "_revision": 0 }""", "Built-in", 0, "Last error: Ad placement revision must be greater than zero. Using built-in rewarded placement settings." },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public void After_the_hot_update_the_package_placements_are_installed_else_the_built_in_ones(string? record, string source, int revision, string? warning)
    {
        // The closed entry is packed for each row, so the null row differs only in lacking the
        // placement asset.
        var assets = new Dictionary<string, string> { ["Configs_VaskGameAccessConfig.json"] = ClosedEntry };
        if (record is not null)
        {
            assets["Configs_VaskAdPlacementSettings.json"] = record;
        }

        using var boot = new BootFixture(resourcePackage: assets);

        var run = boot.Bootstrap.ContinueBootAsync(HotUpdateResult.Ok("ok"), TapSettings);
        boot.Frames(2);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal((source, revision), (VaskAdSdkRuntime.RewardedPlacementSource, VaskAdSdkRuntime.RewardedPlacementRevision));
        var warnings = boot.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("[VASK.Ad] ", StringComparison.Ordinal)).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Both conditions must hold for one and the same message. The missing-asset row
            // doesn't spell out the fallback sentence, so the ending is checked separately.
            Assert.Contains(warnings, m => m.Contains(warning, StringComparison.Ordinal) && m.EndsWith(" Using built-in rewarded placement settings.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failed_hot_update_installs_no_placements()
    {
        // The record is valid, so missing or refused settings can't explain why nothing is
        // applied.
        using var boot = new BootFixture(resourcePackage: new Dictionary<string, string> { ["Configs_VaskAdPlacementSettings.json"] = Placements });

        var run = boot.Bootstrap.ContinueBootAsync(HotUpdateResult.Fail("no release"), TapSettings);
        boot.Frames(2);

        Assert.True(run.IsFaulted);
        Assert.DoesNotContain(boot.Log.Messages(LogLevel.Info), m => m.StartsWith("[VASK.Ad] Rewarded placement catalog applied.", StringComparison.Ordinal));
    }

    private static VaskTapSdkSettings TapSettings => BuiltInResources.LoadSettings<VaskTapSdkSettings>("VASK/TapSdkSettings")!;
}
