/*
 * These tests pin down how rewarded advert placements are validated, from the rule for a single
 * key, through catalogues built from entries, to catalogues built from JSON settings records.
 * Rejections are compared by their full message, so rewording an error breaks a test. In the
 * table-driven catalogue tests a null expected error marks input that must be accepted, and the
 * checks after the early return run just for those rows.
 */
using Platform.Engine.BuiltIn;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

public sealed class PlacementCatalogTests
{
    /// <summary>
    /// Starts with the quote that closes the key, so a row appends it straight after the key text;
    /// a null key therefore reads as two adjacent quotes.
    /// </summary>
    private const string SnakeCase = "' must use lowercase snake_case.";

    /// <summary>
    /// The rule judges the raw string: " daily_shop " fails here, although Create accepts the same
    /// text because it trims first. Digits and a trailing underscore are fine after the first
    /// letter, as "x2_" shows.
    /// </summary>
    [Theory]
    [InlineData("daily_shop", true)]
    [InlineData("level_up_claim_all", true)]
    [InlineData("a", true)]
    [InlineData("x2_", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(" daily_shop ", false)]
    [InlineData("Daily_Shop", false)]
    [InlineData("1daily", false)]
    [InlineData("_daily", false)]
    [InlineData("daily-shop", false)]
    [InlineData("daily shop", false)]
    [InlineData("daily_shöp", false)]
    public void The_key_rule_is_lowercase_snake_case_starting_with_a_letter(string? key, bool valid)
    {
        Assert.Equal(valid, VaskAdPlacementSettings.IsValidPlacementKey(key));
    }

    /// <summary>
    /// Each row holds a revision, the entries as they arrive and the expected error. Accepted rows
    /// must put daily_shop first, because the test looks that key up and compares the result with
    /// the first placement.
    /// </summary>
    public static TheoryData<int, (string? Key, string? Name, long Space)[], string?> Catalogues => new()
    {
        // Surrounding spaces are trimmed; a blank display name shows the key.
        { 3, [(" daily_shop ", "  Shop  ", 7), ("level_up_claim_all", " \t ", 8)], null },
        // Revision 0 is the built-in catalogue's and is accepted here.
        { 0, [("daily_shop", "Daily", 7)], null },
        { -1, [("daily_shop", "Daily", 7)], "Rewarded ad placement revision cannot be negative." },
        { 1, [("Daily_Shop", "Daily", 7)], "Rewarded ad placement key 'Daily_Shop" + SnakeCase },
        { 1, [("1shop", "Daily", 7)], "Rewarded ad placement key '1shop" + SnakeCase },
        { 1, [("daily-shop", "Daily", 7)], "Rewarded ad placement key 'daily-shop" + SnakeCase },
        // The message names the key as it came, spaces and all.
        { 1, [(" daily shop ", "Daily", 7)], "Rewarded ad placement key ' daily shop " + SnakeCase },
        { 1, [(null, "Daily", 7)], "Rewarded ad placement key '" + SnakeCase },
        { 1, [("daily_shop", "Daily", 0)], "Rewarded ad placement 'daily_shop' has an invalid Space ID." },
        { 1, [("daily_shop", "A", 7), (" daily_shop", "B", 9)], "Duplicate rewarded ad placement key 'daily_shop'." },
        // The first failing entry decides.
        { 1, [("daily_shop", "A", -4), ("Bad", "B", 9)], "Rewarded ad placement 'daily_shop' has an invalid Space ID." },
        { 1, [], "Rewarded ad placement catalog must contain at least one entry." },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Create_validates_every_entry_in_order(int revision, (string? Key, string? Name, long Space)[] entries, string? error)
    {
        // The entries are built outside Assert.Throws, so constructing one with a null key or a
        // bad Space ID must succeed; the refusal has to come from Create.
        var infos = entries.Select(e => new VaskRewardedAdPlacementInfo(e.Key!, e.Name!, e.Space)).ToArray();
        if (error is not null)
        {
            Assert.Equal(error, Assert.Throws<InvalidOperationException>(() => VaskRewardedAdPlacementCatalog.Create(revision, "Remote", infos)).Message);
            return;
        }

        // The padded source checks that Create trims this text as well as the keys and names.
        var catalog = VaskRewardedAdPlacementCatalog.Create(revision, "  Remote ", infos);

        Assert.Equal(revision, catalog.Revision);
        Assert.Equal("Remote", catalog.Source);
        // Comparing whole sequences also proves that the catalogue keeps the order of its input.
        Assert.Equal(entries.Select(e => e.Key!.Trim()), catalog.Placements.Select(p => p.Key));
        // The expected name follows the fallback: "  Shop  " becomes "Shop", while the blank name
        // of level_up_claim_all becomes that key.
        Assert.Equal(entries.Select(e => string.IsNullOrWhiteSpace(e.Name) ? e.Key!.Trim() : e.Name.Trim()), catalog.Placements.Select(p => p.DisplayName));
        Assert.True(catalog.TryGet("daily_shop", out var found));
        Assert.Equal(catalog.Placements[0], found);
    }

    /// <summary>
    /// Lookup does not trim, unlike Create, so a caller must pass the stored form of the key; null
    /// is answered with false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("DAILY_SHOP")]
    [InlineData(" daily_shop")]
    [InlineData(null)]
    public void TryGet_is_exact_and_case_sensitive(string? key)
    {
        // The null source is deliberate: it must come out as "Unknown", which is checked below.
        var catalog = VaskRewardedAdPlacementCatalog.Create(1, null, [new VaskRewardedAdPlacementInfo("daily_shop", "Shop", 5)]);

        Assert.False(catalog.TryGet(key, out _));
        Assert.Equal("Unknown", catalog.Source);
    }

    [Fact]
    public void Create_refuses_a_missing_sequence_and_the_list_cannot_be_changed_through_a_cast()
    {
        // A null sequence is an argument error naming the parameter, whereas an empty one is an
        // InvalidOperationException from the catalogue checks.
        Assert.Equal("placements", Assert.Throws<ArgumentNullException>(() => VaskRewardedAdPlacementCatalog.Create(0, "x", null)).ParamName);

        var catalog = VaskRewardedAdPlacementCatalog.Create(0, "x", [new VaskRewardedAdPlacementInfo("a", "A", 1)]);
        // A plain array or list behind the property would differ here: a List reports false
        // through this interface, so callers could cast it and add entries.
        Assert.True(((ICollection<VaskRewardedAdPlacementInfo>)catalog.Placements).IsReadOnly);
    }

    /// <summary>
    /// Leaving a field out differs from giving it a bad value. Without "_revision" the record is
    /// accepted, while an explicit 0 is refused, though Create itself allows 0. Likewise an absent
    /// list counts as empty, but a null list is reported as missing.
    /// </summary>
    [Theory]
    [InlineData("""{ "_revision": 4, "_rewardedPlacements": [ { "_key": " daily_shop ", "_displayName": " ", "_spaceId": 11 }, { "_key": "level_up_claim_all", "_displayName": "全部领取", "_spaceId": 12 } ] }""", null)]
    [InlineData("""{ "_rewardedPlacements": [ { "_key": "daily_shop", "_spaceId": 11 } ] }""", null)]
    [InlineData("""{ "_revision": 0, "_rewardedPlacements": [ { "_key": "daily_shop", "_spaceId": 11 } ] }""", "Ad placement revision must be greater than zero.")]
    [InlineData("""{ "_revision": 1, "_rewardedPlacements": null }""", "Rewarded ad placement list is missing.")]
    [InlineData("""{ "_revision": 1, "_rewardedPlacements": [ { "_key": "daily_shop", "_spaceId": 11 }, null ] }""", "Rewarded ad placement contains a null entry.")]
    [InlineData("""{ "_revision": 1 }""", "Rewarded ad placement catalog must contain at least one entry.")]
    [InlineData("""{ "_revision": 1, "_rewardedPlacements": [ { "_key": "Daily", "_spaceId": 11 } ] }""", "Rewarded ad placement key 'Daily" + SnakeCase)]
    public void A_record_becomes_a_catalogue_only_with_a_revision_of_at_least_one(string json, string? error)
    {
        // Reading happens before any failure is expected, so even a record with a null list or
        // null entry must deserialize; CreateCatalog does the rejecting.
        var record = SettingsRecordReader.Read<VaskAdPlacementSettings>(json, "Configs_VaskAdPlacementSettings");
        if (error is not null)
        {
            Assert.Equal(error, Assert.Throws<InvalidOperationException>(() => record.CreateCatalog("Remote")).Message);
            return;
        }

        var catalog = record.CreateCatalog("Remote");

        Assert.Equal(record.Revision, catalog.Revision);
        // Both accepted records start with daily_shop and Space ID 11, one with a blank display
        // name and one with none, so the key stands in for the name in each.
        Assert.Equal(new VaskRewardedAdPlacementInfo("daily_shop", "daily_shop", 11), catalog.Placements[0]);
    }
}
