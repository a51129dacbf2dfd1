/*
 * Checks how the TapSDK settings turn a raw JSON record into usable values, and which gaps stop
 * the start. Records are read straight from text by SettingsRecordReader, so neither an engine nor
 * a shared test collection is needed.
 */
using Platform.Engine.BuiltIn;

namespace VASK.AOT.Bootstrap.Tests.Startup;

public sealed class TapSdkSettingsTests
{
    /// <summary>
    /// The timeout has a floor of 30: 10 and -5 are raised to it, while 31 and 180 pass unchanged.
    /// A blank or absent channel becomes TapTap, and " beta " loses its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("""{ "_channel": "   ", "_complianceTimeoutSeconds": 10 }""", "TapTap", 30)]
    [InlineData("""{ "_channel": " beta ", "_complianceTimeoutSeconds": -5 }""", "beta", 30)]
    [InlineData("""{ "_complianceTimeoutSeconds": 180 }""", "TapTap", 180)]
    [InlineData("""{ "_complianceTimeoutSeconds": 31 }""", "TapTap", 31)]
    public void Getters_give_defaults_and_minimums(string json, string channel, int timeout)
    {
        var settings = SettingsRecordReader.Read<VaskTapSdkSettings>(json, "VASK/TapSdkSettings");
        Assert.Equal(channel, settings.Channel);
        Assert.Equal(timeout, settings.ComplianceTimeoutSeconds);
    }

    /// <summary>
    /// A blank client ID and an absent token give the same message, and a version of spaces counts
    /// as missing. A null message marks the valid record.
    /// </summary>
    [Theory]
    [InlineData("""{ "_clientId": "   ", "_clientToken": "t", "_privacyVersion": "1" }""", "TapSDK Client ID or Client Token is missing.")]
    [InlineData("""{ "_clientId": "id", "_privacyVersion": "1" }""", "TapSDK Client ID or Client Token is missing.")]
    [InlineData("""{ "_clientId": "id", "_clientToken": "t", "_privacyVersion": " " }""", "Privacy agreement version is missing.")]
    [InlineData("""{ "_clientId": " id ", "_clientToken": " t ", "_privacyVersion": " 1 ", "_enableMailDebugPreview": true }""", null)]
    public void ValidateRuntime_names_what_is_missing(string json, string? message)
    {
        var settings = SettingsRecordReader.Read<VaskTapSdkSettings>(json, "VASK/TapSdkSettings");
        if (message is null)
        {
            settings.ValidateRuntime();
            // The record holds " id " and " 1 ", so these values show that the getters trim.
            Assert.Equal("id", settings.ClientId);
            Assert.Equal("1", settings.PrivacyVersion);
            // The record sets this flag to true, yet the getter is expected to report false here.
            Assert.False(settings.EnableMailDebugPreview);
            Assert.DoesNotContain("t)", settings.ToString());
            return;
        }

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(settings.ValidateRuntime).Message);
    }
}
