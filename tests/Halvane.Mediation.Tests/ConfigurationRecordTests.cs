/*
 * Checks the configuration and error types through their public members: how missing or odd input
 * is normalised, what survives a copy, and what the text forms print. The tests need neither a
 * host nor a bridge, since they build values and compare them directly. Text forms are compared as
 * whole strings in most cases, so adding, renaming or reordering a printed field breaks them.
 */
namespace Halvane.Mediation.Tests;

public sealed class ConfigurationRecordTests
{
    /// <summary>
    /// A null or empty code becomes "unknown", but the two-space code stays as it is, so the check
    /// is for emptiness and not for white space. A null message becomes an empty string.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Errors => new()
    {
        { null, null, "unknown", "" },
        { "", "boom", "unknown", "boom" },
        { "  ", "boom", "  ", "boom" },
        { "no_fill", null, "no_fill", "" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void An_error_gets_unknown_for_a_missing_code_and_empty_for_a_missing_message(string? code, string? message, string expectedCode, string expectedMessage)
    {
        var error = new HalvaneError(code, message, "csj", null);

        Assert.Equal(expectedCode, error.Code);
        Assert.Equal(expectedMessage, error.Message);
        Assert.Equal("csj", error.Adapter);
        Assert.Null(error.Network);
        Assert.Equal($"HalvaneError(Code={expectedCode}, Message={expectedMessage}, Adapter=csj, Network=)", error.ToString());
    }

    [Theory]
    [InlineData("12345", 12345L)]
    [InlineData("0", 77L)]
    [InlineData("-5", 77L)]
    [InlineData("abc", 77L)]
    [InlineData("", 77L)]
    public void An_app_id_that_reads_as_a_positive_integer_also_sets_the_media_id(string appId, long expectedMediaId)
    {
        // WithAppId comes after WithMediaId so that it has a value to overwrite: "12345" replaces
        // 77, while "0" and "-5" are integers but not positive and leave 77 in place. The text is
        // kept in LegacyAppId either way.
        var config = new HalvaneAdConfig.Builder().WithMediaId(77).WithAppId(appId).Build();

        Assert.Equal(expectedMediaId, config.MediaId);
        Assert.Equal(appId, config.LegacyAppId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_channel_becomes_default(string? channel) =>
        Assert.Equal("default", new HalvaneAdConfig.Builder().WithGameChannel(channel).Build().GameChannel);

    [Fact]
    public void A_copy_through_the_builder_keeps_every_value_and_maps_field_by_field_to_the_platform_options()
    {
        var original = new HalvaneAdConfig.Builder()
            .WithAppId("4242").WithMediaName("Game").WithMediaKey("secret-key").WithGameChannel("taptap").WithSubChannel("sub")
            .EnableDebug(false).WithTapClientId("client").ShakeEnabled(false).WithCustomConfigJson("{c}").WithDataJson("{d}")
            .AllowIDFAAccess(false).WithATags("tags").Build();

        // Two steps are covered at once, the copy through ToBuilder and the mapping to options, so
        // a field lost in either one fails here. The three flags are set to false because an
        // untouched builder gives true, which would hide a lost value.
        var options = original.ToBuilder().Build().ToPlatformOptions();

        // The tuples match by position. 4242 appears twice because WithAppId("4242") also set the
        // media id.
        Assert.Equal(
            ("4242", 4242L, "taptap", "sub", false, "Game", "secret-key", "client", false, "{c}", "{d}", false, "tags"),
            (options.AppId, options.MediaId, options.Channel, options.SubChannel, options.EnableLog, options.MediaName, options.MediaKey,
             options.TapClientId, options.ShakeEnabled, options.CustomConfigJson, options.DataJson, options.AllowIDFAAccess, options.ATags));
    }

    [Fact]
    public void Neither_text_form_shows_the_media_key()
    {
        var config = new HalvaneAdConfig.Builder().WithMediaId(9).WithMediaName("Game").WithMediaKey("secret-key").WithSubChannel("sub").Build();

        Assert.Equal("HalvaneAdConfig(MediaId=9, MediaName=Game, GameChannel=default, SubChannel=sub, DebugEnabled=True, TapClientId=<null>, ShakeEnabled=True)", config.ToString());
        // The options text masks a key that is set as ***, whereas the configuration text leaves
        // the field out altogether.
        Assert.Equal(
            "HalvanePlatformInitOptions(MediaId=9, AppId=, Channel=default, SubChannel=sub, EnableLog=True, MediaName=Game, MediaKey=***, TapClientId=<null>, ShakeEnabled=True, AllowIDFAAccess=True, ATags=<null>)",
            config.ToPlatformOptions().ToString());
        // With no key the text says <null> and not the mask, so a reader can still tell an unset
        // key from a set one.
        Assert.Contains("MediaKey=<null>", new HalvaneAdConfig.Builder().Build().ToPlatformOptions().ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero counts as no media id: 0 with "abc" gives "abc", 7 with "abc" gives "7", and with
    /// neither the result is empty, not null.
    /// </summary>
    [Theory]
    [InlineData(0L, "abc", "abc")]
    [InlineData(7L, "abc", "7")]
    [InlineData(0L, null, "")]
    public void The_app_id_string_is_the_media_id_else_the_older_id(long mediaId, string? appId, string expected) =>
        Assert.Equal(expected, new HalvanePlatformInitOptions { MediaId = mediaId, AppId = appId }.GetAppIdString());
}
