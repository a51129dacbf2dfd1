/*
 * Checks how the game access record is found in the resource package and turned into a decision.
 * The async tests build and register a package from a few text assets, then call the loader, which
 * walks three addresses until one gives a readable record. An absent address is skipped, an
 * unreadable one is kept as the last error, and a missing package or record ends in an
 * InvalidOperationException. The constructor's engine has to exist before the package, which is
 * registered with it.
 */
using Platform.Content;
using Platform.Engine;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap.Tests.GameAccess;

[Collection(GameAccessCollection.Name)]
public sealed class VaskGameAccessConfigLoaderTests
{
    // The content manager is the engine's: each test registers its package with an engine of its own.
    public VaskGameAccessConfigLoaderTests() => _ = new EngineRuntime();

    private const string Default = VaskGameAccessConfig.DefaultBlockedMessage;
    /// <summary>
    /// End of the error when no address gave a record; it lists the addresses in the order in which
    /// they are tried.
    /// </summary>
    private const string Tried = "Tried addresses: Configs_VaskGameAccessConfig, VaskGameAccessConfig, Configs/VaskGameAccessConfig.";

    /// <summary>
    /// The cases also cover both spellings of the keys, with and without the leading underscore,
    /// and the trimming of the message: spaces around the text are cut, and a message of spaces and
    /// a tab becomes the default.
    /// </summary>
    public static TheoryData<string, string, bool, string> Records => new()
    {
        // The first address wins over later ones.
        { "Configs_VaskGameAccessConfig.json", """{ "_allowEnterGame": false, "_blockedMessage": "  维护中  " }""", false, "维护中" },
        // Only the last address holds it: the first two are skipped.
        { "Configs/VaskGameAccessConfig.json", """{ "allowEnterGame": false, "blockedMessage": " \t " }""", false, Default },
        // Fields left out keep the code defaults: open, default message.
        { "VaskGameAccessConfig.json", "{ }", true, Default },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public async Task Reads_the_first_address_that_holds_the_record(string path, string json, bool allow, string message)
    {
        var assets = new Dictionary<string, string> { [path] = json };
        // When the case's own record sits at the last address it must be left alone, since the
        // indexer would overwrite it.
        if (path != "Configs/VaskGameAccessConfig.json")
        {
            // A later address with another answer must not be reached.
            assets["Configs/VaskGameAccessConfig.json"] = """{ "_allowEnterGame": true, "_blockedMessage": "later" }""";
        }

        using var fixture = await ResourcePackageFixture.CreateAsync(assets);

        var decision = VaskGameAccessConfigLoader.Load();

        Assert.Equal(allow, decision.AllowEnterGame);
        // For the empty record both addresses say open, so it is the message "later" that would
        // give a wrong choice away.
        Assert.Equal(message, decision.BlockedMessage);
    }

    [Fact]
    public void Address_candidates_are_tried_in_this_order()
    {
        Assert.Equal(["Configs_VaskGameAccessConfig", "VaskGameAccessConfig", "Configs/VaskGameAccessConfig"], VaskGameAccessConfigLoader.AddressCandidates);
        Assert.Equal(VaskGameAccessConfigLoader.PreferredAddress, VaskGameAccessConfigLoader.AddressCandidates[0]);
    }

    [Fact]
    public async Task No_record_anywhere_names_the_package_and_every_address()
    {
        // An asset under another name still gives a registered package, so the failure comes from
        // the search and not from the package lookup.
        using var fixture = await ResourcePackageFixture.CreateAsync(new Dictionary<string, string> { ["Other.json"] = "{}" });

        var error = Assert.Throws<InvalidOperationException>(() => VaskGameAccessConfigLoader.Load());

        Assert.Equal($"VASK game access config is missing from package '{HotUpdateStartup.ResourcePackageName}'. {Tried}", error.Message);
        // An absent address is not an error in itself, so there is nothing to carry as the inner
        // exception.
        Assert.Null(error.InnerException);
    }

    [Fact]
    public async Task An_unreadable_record_becomes_the_last_error_and_the_search_goes_on()
    {
        // The first record is an array and the second has a string where a boolean belongs; the
        // third address is absent. The absent one must not clear the error kept from the second.
        using var fixture = await ResourcePackageFixture.CreateAsync(new Dictionary<string, string>
        {
            ["Configs_VaskGameAccessConfig.json"] = "[1]",
            ["VaskGameAccessConfig.json"] = """{ "_allowEnterGame": "yes" }""",
        });

        var error = Assert.Throws<InvalidOperationException>(() => VaskGameAccessConfigLoader.Load());

        var inner = Assert.IsType<ContentException>(error.InnerException);
        Assert.Contains("VaskGameAccessConfig", inner.Message);
        Assert.Contains("wrong kind", inner.Message);
        Assert.Equal($"VASK game access config is missing from package '{HotUpdateStartup.ResourcePackageName}'. {Tried} Last error: {inner.Message}", error.Message);
    }

    [Fact]
    public async Task A_record_found_after_a_broken_one_is_used()
    {
        using var fixture = await ResourcePackageFixture.CreateAsync(new Dictionary<string, string>
        {
            ["Configs_VaskGameAccessConfig.json"] = "not json",
            ["VaskGameAccessConfig.json"] = """{ "_allowEnterGame": false, "_blockedMessage": "closed" }""",
        });

        var decision = VaskGameAccessConfigLoader.Load();

        // The error kept from the first address is dropped as soon as the second gives a record.
        Assert.False(decision.AllowEnterGame);
        Assert.Equal("closed", decision.BlockedMessage);
    }

    [Fact]
    public void Without_the_resource_package_the_error_names_it()
    {
        // No package fixture is made, so the constructor's fresh engine has no package under this
        // name.
        var error = Assert.Throws<InvalidOperationException>(() => VaskGameAccessConfigLoader.Load());

        Assert.Equal("VASK resource package is not initialized: " + HotUpdateStartup.ResourcePackageName, error.Message);
    }

    [Theory]
    [InlineData(null, Default)]
    [InlineData("", Default)]
    [InlineData(" \n ", Default)]
    [InlineData("  closed for repairs ", "closed for repairs")]
    public void A_decision_never_carries_a_blank_message(string? given, string expected)
    {
        Assert.Equal(expected, new VaskGameAccessDecision(false, given).BlockedMessage);
        // A default struct value skips the constructor, so the fallback must also work when the
        // message is read.
        Assert.Equal(Default, default(VaskGameAccessDecision).BlockedMessage);
    }
}
