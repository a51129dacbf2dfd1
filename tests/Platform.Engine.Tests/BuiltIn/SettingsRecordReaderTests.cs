/*
 * Checks that SettingsRecordReader.Read fills a record's private fields from JSON text, leaves a
 * field at its initializer when its key is absent, and throws an exception naming the caller's
 * source label for text it cannot use.
 */
using Platform.Engine.BuiltIn;

namespace Platform.Engine.Tests.BuiltIn;

public sealed class SettingsRecordReaderTests
{
    private sealed class Sample
    {
#pragma warning disable IDE0044 // filled by reflection
        /// <summary>
        /// The key "clientId" reaches this field without the underscore, so renaming the field
        /// changes which key fills it.
        /// </summary>
        private string _clientId = "default";
        private int _timeoutSeconds = 5;
#pragma warning restore IDE0044

        public string ClientId => _clientId;

        public int TimeoutSeconds => _timeoutSeconds;
    }

    [Fact]
    public void Fills_private_camel_case_fields_and_keeps_defaults_for_missing_keys()
    {
        var record = SettingsRecordReader.Read<Sample>("""{ "clientId": "abc", "unknown": 1 }""", "Sample");
        Assert.Equal("abc", record.ClientId);
        Assert.Equal(5, record.TimeoutSeconds);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "timeoutSeconds": "many" }""")]
    public void Malformed_records_name_their_source(string json)
    {
        var ex = Assert.Throws<SettingsRecordException>(() => SettingsRecordReader.Read<Sample>(json, "VASK/Sample"));
        Assert.Contains("VASK/Sample", ex.Message);
    }
}
