/*
 * Checks how a release manifest is read from JSON and judged against the running player. Tests
 * parse one valid document with FromJson, change a field or two and call Validate or
 * ValidateOffline, then compare the exact exception text. The version rules are covered twice,
 * through Validate, which compares player and minimum, and directly through TryParseVersion. No
 * server or shared state is involved, so the tests can run in any order.
 */
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

public sealed class ReleaseManifestTests
{
    /// <summary>
    /// Baseline that passes Validate for Android, player 1.2.0 and production. The release id
    /// equals both package versions, so a row that changes one of the three breaks the match.
    /// </summary>
    private const string Valid = """
        {
          "schemaVersion": 1, "releaseId": "1.0.5", "platform": "Android", "environment": "production",
          "minPlayerVersion": "1.0.0", "cdnRootUrl": "https://127.0.0.1:1/cdn",
          "resourcePackage": { "name": "DefaultPackage", "version": "1.0.5" },
          "rawPackage": { "name": "RawPackage", "version": "1.0.5" },
          "hotfixAssemblyAddresses": [ "HotfixDll_QEN.Game.Hotfix.dll" ],
          "aotMetadataAddresses": [ "AOT_System.Private.CoreLib.dll" ],
          "entryAssemblyName": "QEN.Game.Hotfix", "entryTypeName": "QEN.Game.Hotfix.HotfixEntry", "entryMethodName": "Start",
          "requiredSceneAddresses": [ "Home" ], "requiredRawFileAddresses": [], "buildCommit": "abc"
        }
        """;

    /// <summary>
    /// Pairs one change with the message it must cause. The first row breaks schema, release id and
    /// platform together and expects the schema message, so the schema check must run before the
    /// other two. Version matching is textual: "1.0.05" and "1.0.5 " are both refused against
    /// release id "1.0.5". List indexes in messages count from zero.
    /// </summary>
    public static TheoryData<Action<HotUpdateReleaseManifest>, string> Failures => new()
    {
        { m => { m.schemaVersion = 2; m.releaseId = null; m.platform = null; }, "Unsupported release manifest schema: 2." },
        { m => m.releaseId = "  ", "Release id is missing." },
        { m => m.platform = "Android ", "Release platform 'Android ' does not match runtime platform 'Android'." },
        { m => m.platform = null, "Release platform '' does not match runtime platform 'Android'." },
        { m => m.environment = "staging", "Release environment 'staging' does not match runtime environment 'production'." },
        { m => m.cdnRootUrl = "", "CDN root URL is missing." },
        { m => m.resourcePackage = null, "resource package is missing." },
        { m => m.rawPackage!.name = " ", "raw package name is missing." },
        { m => m.rawPackage!.version = null, "raw package version is missing." },
        { m => m.resourcePackage!.version = "1.0.05", "Resource package version must match the release id." },
        { m => m.rawPackage!.version = "1.0.5 ", "Raw package version must match the release id." },
        { m => m.hotfixAssemblyAddresses = null, "Hotfix assembly address list is missing." },
        { m => m.hotfixAssemblyAddresses = new[] { "HotfixDll_A.dll", " " }, "Hotfix assembly address at index 1 is empty." },
        { m => m.aotMetadataAddresses = Array.Empty<string?>(), "AOT metadata address list is empty." },
        { m => m.requiredSceneAddresses = Array.Empty<string?>(), "Required scene address list is empty." },
        { m => m.requiredRawFileAddresses = new string?[] { null }, "Required raw file address at index 0 is empty." },
        { m => m.entryAssemblyName = "", "Hotfix entry assembly is missing." },
        { m => m.entryTypeName = null, "Hotfix entry type is missing." },
        { m => m.entryMethodName = " ", "Hotfix entry method is missing." },
        { m => m.minPlayerVersion = "3", "Invalid minimum player version '3'." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_check_fails_with_its_message(Action<HotUpdateReleaseManifest> breakIt, string message)
    {
        // Parsed anew for each row because breakIt changes the object in place.
        var manifest = HotUpdateReleaseManifest.FromJson(Valid);
        breakIt(manifest);
        var ex = Assert.Throws<InvalidOperationException>(() => manifest.Validate("Android", "1.2.0", "production"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void The_forms_differ_in_content_root_and_environment()
    {
        var manifest = HotUpdateReleaseManifest.FromJson(Valid);
        // Lower-case "android" passes, so platform case is ignored, while the trailing space in
        // the "Android " row above is not.
        manifest.Validate("android", "1.2.0", "production");
        manifest.environment = "staging";
        // The manifest now says staging, yet leaving the environment out, or passing a blank one,
        // skips that comparison.
        manifest.Validate("Android", "1.2.0");
        manifest.Validate("Android", "1.2.0", " ");
        manifest.cdnRootUrl = null;
        // The offline form accepts a missing CDN root, and the next line shows that the online
        // form refuses the same manifest.
        manifest.ValidateOffline("Android", "1.2.0");
        Assert.Equal("CDN root URL is missing.", Assert.Throws<InvalidOperationException>(() => manifest.Validate("Android", "1.2.0")).Message);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is newer than 1.9.9. A part left out ranks below an
    /// explicit zero: player 1.2 is too old for 1.2.0, but player 1.2.0 satisfies 1.2. Neither the
    /// -rc1 nor the +207 suffix makes an otherwise equal version fail.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("2.0.0-rc1", "2.0.0", false)]
    [InlineData("1.4.0", "1.4.0+207", false)]
    [InlineData("1.10", "1.9.9", true)]
    [InlineData("1.0.0.1", "1.0.0", true)]
    public void A_player_older_than_the_minimum_version_is_refused(string minimum, string player, bool tooOld)
    {
        var manifest = HotUpdateReleaseManifest.FromJson(Valid);
        manifest.minPlayerVersion = minimum;
        if (!tooOld)
        {
            manifest.Validate("Android", player);
            return;
        }

        // Assert.Throws demands this exact type, so callers can tell an outdated player from the
        // InvalidOperationException of the other checks and read both versions from it.
        var ex = Assert.Throws<HotUpdatePlayerVersionException>(() => manifest.Validate("Android", player));
        Assert.Equal($"Player {player} is older than required version {minimum}.", ex.Message);
        Assert.Equal(player, ex.PlayerVersion);
        Assert.Equal(minimum, ex.MinimumPlayerVersion);
    }

    [Fact]
    public void Blank_minimum_skips_parsing_the_player_version()
    {
        var manifest = HotUpdateReleaseManifest.FromJson(Valid);
        // A blank minimum means no limit, so even an unparsable player version passes. Once a
        // minimum is set the player version must parse, and null appears in the message as empty
        // text.
        manifest.minPlayerVersion = " ";
        manifest.Validate("Android", "not a version");
        manifest.minPlayerVersion = "1.0";
        Assert.Equal("Invalid player version ''.", Assert.Throws<InvalidOperationException>(() => manifest.Validate("Android", null)).Message);
    }

    /// <summary>
    /// Two to four numeric parts are accepted, with spaces allowed around the whole text but not
    /// inside it. Signs, empty parts and letters are refused, and 99999999999 fails because it does
    /// not fit in a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("1.2", true)]
    [InlineData(" 1.2.3.4 ", true)]
    [InlineData("3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("1.-2", false)] // Version.TryParse rejects this too, but accepts the next ones
    [InlineData("1. 2", false)]
    [InlineData("1.+2", false)]
    [InlineData("1..2", false)]
    [InlineData("a.b", false)]
    [InlineData("99999999999.1", false)]
    public void Version_parsing_is_strict(string text, bool ok) => Assert.Equal(ok, HotUpdatePlayerVersion.TryParseVersion(text, out _));

    [Theory]
    [InlineData("   ", typeof(ArgumentException), "Release manifest JSON is empty. (Parameter 'json')")]
    [InlineData("null", typeof(InvalidOperationException), "Release manifest JSON could not be parsed.")]
    [InlineData("{ broken", typeof(InvalidOperationException), "Release manifest JSON could not be parsed.")]
    [InlineData("""{ "schemaVersion": "one" }""", typeof(InvalidOperationException), "Release manifest JSON could not be parsed.")]
    public void Unreadable_JSON_fails_with_its_error_type_and_message(string json, Type type, string message)
    {
        // ThrowsAny also accepts derived types, so the IsType call below is what pins the exact
        // type. Blank input is an argument error, whereas malformed JSON, a literal null and a
        // wrongly typed field share one parse error.
        var ex = Assert.ThrowsAny<Exception>(() => HotUpdateReleaseManifest.FromJson(json));
        Assert.IsType(type, ex);
        Assert.Equal(message, ex.Message);
    }
}
