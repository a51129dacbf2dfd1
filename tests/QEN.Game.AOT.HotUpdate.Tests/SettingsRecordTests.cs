/*
 * Checks how the settings records turn raw JSON fields into the values that startup uses. Each
 * test reads a small JSON text through SettingsRecordReader and looks at the properties, resolved
 * addresses or validation errors, so defaults, trimming and lower limits are tested without a
 * server.
 */
using Platform.Engine.BuiltIn;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

public sealed class SettingsRecordTests
{
    /// <summary>
    /// A blank resource name gives the default, but a name that is not blank keeps its spaces. An
    /// absent raw name keeps its own default, while an empty one follows the resource name. The
    /// older _packageName field still supplies the resource name.
    /// </summary>
    [Theory]
    [InlineData("""{ "_resourcePackageName": "   " }""", "DefaultPackage", "RawPackage")]
    [InlineData("""{ "_resourcePackageName": " Pkg ", "_rawFilePackageName": "" }""", " Pkg ", " Pkg ")]
    [InlineData("""{ "_packageName": "Legacy" }""", "Legacy", "RawPackage")]
    public void HotUpdateSettings_package_names(string json, string resource, string raw)
    {
        var settings = SettingsRecordReader.Read<HotUpdateSettings>(json, "HotUpdateSettings");
        Assert.Equal(resource, settings.ResourcePackageName);
        Assert.Equal(resource, settings.PackageName);
        Assert.Equal(raw, settings.RawFilePackageName);
    }

    [Fact]
    public void HotUpdateSettings_limits_and_legacy_address()
    {
        // Values below the limits are raised, 0 downloads to 1 and -2 retries to 0, and a blank
        // entry method becomes Start.
        var settings = SettingsRecordReader.Read<HotUpdateSettings>("""{ "_downloadingMaxNumber": 0, "_failedTryAgain": -2, "_hotfixEntryMethodName": " " }""", "x");
        Assert.Equal(1, settings.DownloadingMaxNumber);
        Assert.Equal(0, settings.FailedTryAgain);
        Assert.Equal("Start", settings.HotfixEntryMethodName);
        Assert.False(settings.EnableHotUpdate);
        Assert.Equal(new[] { "HotfixDll_QEN.Game.Hotfix.dll" }, settings.HotfixAssemblyAddresses);
        // Repeated reads must return the same array instance, not an equal copy.
        Assert.Same(settings.HotfixAssemblyAddresses, settings.HotfixAssemblyAddresses);
    }

    /// <summary>
    /// Each {platform} is replaced, but matching is case-sensitive, so {Platform} stays as it is.
    /// Template and channel are trimmed, a blank channel becomes production, and a blank template
    /// gives an empty address. The timeout of -4 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData("https://h/{platform}/{platform}/{Platform}/{channel}", "", "https://h/Android/Android/{Platform}/production")]
    [InlineData(" https://h/{channel}.json ", " beta ", "https://h/beta.json")]
    [InlineData("   ", "beta", "")]
    public void The_manifest_address_template_fills_in_platform_and_channel(string template, string channel, string expected)
    {
        var settings = SettingsRecordReader.Read<HotUpdateBootstrapSettings>(
            $$"""{ "_releaseManifestUrl": "{{template}}", "_channel": "{{channel}}", "_requestTimeoutSeconds": -4 }""", "b");
        Assert.Equal(expected, settings.ResolveManifestUrl("Android"));
        Assert.Equal(1, settings.RequestTimeoutSeconds);
    }

    /// <summary>
    /// Platform names match without regard to case, the address is trimmed, and a platform with no
    /// update page gives empty text, not an error.
    /// </summary>
    [Theory]
    [InlineData("ANDROID", "https://store/android")]
    [InlineData("ios", "https://store/ios")]
    [InlineData("WebGL", "")]
    public void The_update_page_is_chosen_by_platform(string platform, string expected)
    {
        var settings = SettingsRecordReader.Read<HotUpdateBootstrapSettings>(
            """{ "_androidUpdateUrl": " https://store/android ", "_iosUpdateUrl": "https://store/ios" }""", "b");
        Assert.Equal(expected, settings.ResolveUpdateUrl(platform));
    }

    /// <summary>
    /// Validation reports the first problem it meets. The row with "a" and an empty name also lacks
    /// the entry assembly, yet the empty item is reported. An empty AOT list is reported before the
    /// missing scenes. List entries carry the .dll ending and the entry assembly name does not, so
    /// the first row fails and the second passes.
    /// </summary>
    [Theory]
    [InlineData("""{ "_hotfixAssemblyNames": ["VASK.Core.Bootstrap"], "_aotAssemblyNames": ["x"], "_requiredSceneAddresses": ["Home"] }""", "Hotfix entry assembly 'VASK.Core.Bootstrap' is not in the hotfix assembly list.")]
    [InlineData("""{ "_hotfixAssemblyNames": ["VASK.Core.Bootstrap.dll"], "_aotAssemblyNames": ["x"], "_requiredSceneAddresses": ["Home"] }""", null)]
    [InlineData("""{ "_rawPackageName": " " }""", "Raw package name is missing.")]
    [InlineData("""{ "_hotfixAssemblyNames": ["a", ""] }""", "Hotfix assembly at index 1 is empty.")]
    [InlineData("""{ "_hotfixAssemblyNames": ["VASK.Core.Bootstrap.dll"], "_aotAssemblyNames": [] }""", "AOT assembly list is empty.")]
    [InlineData("""{ "_hotfixAssemblyNames": ["VASK.Core.Bootstrap.dll"], "_aotAssemblyNames": ["x"] }""", "Required scene list is empty.")]
    public void Content_definition_validation_names_what_is_wrong(string json, string? message)
    {
        var definition = SettingsRecordReader.Read<HotUpdateContentDefinition>(json, "def");
        if (message is null)
        {
            // Passing means returning without an exception, so there is nothing more to assert.
            definition.Validate();
            return;
        }

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(definition.Validate).Message);
    }
}
