/*
 * Checks how the session settings, the login credential and the session exception behave as plain
 * values, without an engine or a service. Settings are built from small JSON texts that name the
 * stored fields, then read through getters, ValidateRuntime and BuildWebSocketUri, so the tests
 * cover what happens between the stored value and the one handed out. The built-in record goes
 * through the resource reader instead. Credential and exception tests call the constructors
 * directly and pin their handling of null, blanks and letter case.
 */
using Platform.Engine.BuiltIn;
using VASK.AOT.Bootstrap;

namespace VASK.AOT.Bootstrap.Tests.Session;

public sealed class VaskSessionSettingsTests
{
    [Fact]
    public void Defaults_apply_to_fields_left_unset()
    {
        // An empty object stores nothing, so the values asserted below come from the type's own
        // defaults.
        var settings = SessionTestSettings.FromJson("{}");

        Assert.True(settings.Enabled);
        Assert.Equal("http://127.0.0.1:8080", settings.ServiceBaseUrl);
        Assert.Equal(12, settings.RequestTimeoutSeconds);
        Assert.Equal(30, settings.FallbackHeartbeatSeconds);
        Assert.Equal(60, settings.NetworkGraceSeconds);
        Assert.False(settings.LeaderboardUiEnabled);
        // The default base is plain HTTP, so the socket address uses ws; an HTTPS base gives wss.
        Assert.Equal(new Uri("ws://127.0.0.1:8080/v1/session/connect"), settings.BuildWebSocketUri());
    }

    [Fact]
    public void Built_in_record_is_valid_and_points_at_the_local_stack_over_https()
    {
        // Read from the test's output directory, so the record must be copied there under its
        // resource path or ReadAllText throws.
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", VaskSessionSettings.ResourcesPath + ".json");
        var settings = SettingsRecordReader.Read<VaskSessionSettings>(File.ReadAllText(path), VaskSessionSettings.ResourcesPath);

        // An HTTPS address passes whatever its host, so the loopback host needs its own assertion
        // below; the port is left open there.
        settings.ValidateRuntime();
        Assert.StartsWith("https://127.0.0.1:", settings.ServiceBaseUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// The minimums are 3, 5 and 30 seconds. In the second row -7 becomes 3 and 10 becomes 30,
    /// while the fallback of 5 already sits on its limit and stays. The third row lies above the
    /// limits and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 45, 3, 5, 45)]
    [InlineData(-7, 5, 10, 3, 5, 30)]
    [InlineData(20, 9, 30, 20, 9, 30)]
    public void Getters_raise_values_to_their_minimums(int timeout, int fallback, int grace, int expectedTimeout, int expectedFallback, int expectedGrace)
    {
        var settings = SessionTestSettings.FromJson(
            $$"""{ "_requestTimeoutSeconds": {{timeout}}, "_fallbackHeartbeatSeconds": {{fallback}}, "_networkGraceSeconds": {{grace}} }""");

        Assert.Equal(expectedTimeout, settings.RequestTimeoutSeconds);
        Assert.Equal(expectedFallback, settings.FallbackHeartbeatSeconds);
        Assert.Equal(expectedGrace, settings.NetworkGraceSeconds);
    }

    /// <summary>
    /// Blanks must go before slashes: in the first row the trailing blanks would otherwise shield
    /// the two slashes. Inner path segments such as /api survive, and an empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("  https://svc.example.com//  ", "https://svc.example.com")]
    [InlineData("https://svc.example.com/api/", "https://svc.example.com/api")]
    [InlineData("", "")]
    public void Base_address_is_trimmed_of_blanks_and_trailing_slashes(string stored, string expected)
    {
        Assert.Equal(expected, SessionTestSettings.FromJson($$"""{ "_serviceBaseUrl": "{{stored}}" }""").ServiceBaseUrl);
    }

    [Fact]
    public void Absent_base_address_stays_absent()
    {
        // A stored null differs from an omitted field: omitting it gives the default address,
        // while null comes back as null without the trimming throwing.
        Assert.Null(SessionTestSettings.FromJson("""{ "_serviceBaseUrl": null }""").ServiceBaseUrl);
    }

    public static TheoryData<bool, string?, string?> Validations => new()
    {
        // enabled, base address, expected failure message (null: accepted)
        { false, "", null },
        { false, "relative/path", null },
        { false, "http://svc.example.com", null },
        { true, "https://svc.example.com", null },
        { true, "HTTPS://svc.example.com:8443/api", null },
        { true, "http://127.0.0.1:8080", null },
        { true, "http://localhost:5000", null },
        { true, "http://[::1]:5000", null },
        { true, "ftp://svc.example.com", "VASK session service URL must be an absolute HTTP or HTTPS URL." },
        { true, "/v1/relative", "VASK session service URL must be an absolute HTTP or HTTPS URL." },
        { true, "relative/path", "VASK session service URL must be an absolute HTTP or HTTPS URL." },
        { true, "", "VASK session service URL must be an absolute HTTP or HTTPS URL." },
        { true, "http://svc.example.com", "VASK session service URL must use HTTPS unless it is a loopback address." },
        { true, "http://10.0.0.7:8080", "VASK session service URL must use HTTPS unless it is a loopback address." },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void ValidateRuntime_accepts_http_only_towards_loopback(bool enabled, string? baseUrl, string? failure)
    {
        // The address is placed between quotes, so a null in a row would arrive as an empty text
        // rather than as JSON null.
        var settings = SessionTestSettings.FromJson($$"""{ "_enabled": {{(enabled ? "true" : "false")}}, "_serviceBaseUrl": "{{baseUrl}}" }""");

        if (failure is null)
        {
            settings.ValidateRuntime();
        }
        else
        {
            // Assert.Throws wants exactly this exception type, and the full message tells the two
            // refusals apart.
            Assert.Equal(failure, Assert.Throws<InvalidOperationException>(settings.ValidateRuntime).Message);
        }
    }

    /// <summary>
    /// Port 8443 differs from the wss default and stays, whereas 443 and 80 are the defaults of wss
    /// and ws and vanish from the text. A base path is kept in front of the endpoint path, joined
    /// by a single slash even if the base ended in one.
    /// </summary>
    [Theory]
    [InlineData("https://svc.example.com:8443/api/", "wss://svc.example.com:8443/api/v1/session/connect")]
    [InlineData("https://svc.example.com:443", "wss://svc.example.com/v1/session/connect")]
    [InlineData("HTTPS://svc.example.com", "wss://svc.example.com/v1/session/connect")]
    [InlineData("http://127.0.0.1:80/", "ws://127.0.0.1/v1/session/connect")]
    [InlineData("http://localhost:9000/root", "ws://localhost:9000/root/v1/session/connect")]
    public void WebSocket_address_swaps_the_scheme_and_keeps_only_explicit_ports(string baseUrl, string expected)
    {
        var address = SessionTestSettings.ForBase(baseUrl).BuildWebSocketUri();

        Assert.Equal(expected, address.AbsoluteUri);
    }

    [Fact]
    public void WebSocket_address_is_refused_for_an_invalid_base()
    {
        // Building the address refuses a bad base by itself; ValidateRuntime is not called first
        // here.
        var settings = SessionTestSettings.ForBase("ftp://svc.example.com");

        Assert.Throws<InvalidOperationException>(() => settings.BuildWebSocketUri());
    }

    /// <summary>
    /// Only the key id and the MAC key are required. The second row passes with null type and
    /// algorithm, and the fourth fails because a key of three blanks is empty once trimmed.
    /// </summary>
    [Theory]
    [InlineData(" kid ", " mac ", " key ", " hmac ", null)]
    [InlineData("kid", null, "key", null, null)]
    [InlineData(null, "mac", "key", "hmac", "TapTap login did not return a usable access token.")]
    [InlineData("kid", "mac", "   ", "hmac", "TapTap login did not return a usable access token.")]
    public void Credential_is_trimmed_and_needs_key_id_and_mac_key(string? kid, string? type, string? key, string? algorithm, string? failure)
    {
        var credential = new VaskSessionCredential(kid, type, key, algorithm);

        // The constructor trims and turns null into an empty text without throwing; refusal is
        // left to Validate, so even the failing rows reach these checks.
        Assert.Equal(kid?.Trim() ?? string.Empty, credential.Kid);
        Assert.Equal(type?.Trim() ?? string.Empty, credential.TokenType);
        Assert.Equal(key?.Trim() ?? string.Empty, credential.MacKey);
        Assert.Equal(algorithm?.Trim() ?? string.Empty, credential.MacAlgorithm);
        if (failure is null)
        {
            credential.Validate();
        }
        else
        {
            var error = Assert.Throws<VaskSessionException>(credential.Validate);
            Assert.Equal(("INVALID_CREDENTIAL", failure), (error.Code, error.Message));
        }
    }

    /// <summary>
    /// The lower-case row shows that the comparison is case-sensitive: login_restricted sets none
    /// of the three flags.
    /// </summary>
    [Theory]
    [InlineData("SESSION_REPLACED", true, false, false)]
    [InlineData("SESSION_EXPIRED", false, true, false)]
    [InlineData("LOGIN_RESTRICTED", false, false, true)]
    [InlineData("login_restricted", false, false, false)]
    [InlineData(null, false, false, false)]
    public void Exception_tests_compare_the_code_exactly(string? code, bool replaced, bool expired, bool restricted)
    {
        var error = new VaskSessionException(code, "m", null, null);

        Assert.Equal((replaced, expired, restricted), (error.IsReplaced, error.IsExpired, error.IsRestricted));
        // Null code, title and end time read back as empty texts, so callers can use them without
        // null checks.
        Assert.Equal((code ?? string.Empty, string.Empty, string.Empty), (error.Code, error.Title, error.EndsAt));
    }
}
