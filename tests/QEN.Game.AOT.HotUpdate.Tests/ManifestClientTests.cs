/*
 * Checks how HotUpdateReleaseManifestClient fetches a release manifest over HTTPS and how each
 * kind of failure reaches its caller. Settings builds the client's configuration from a URL
 * template and a few switches, and the tests pass it to FetchAsync together with a platform name.
 * The failure tests either serve a special body, alter the settings, inject a server fault or
 * point at a local TCP listener. A HotUpdateScope supplies the player version and the other
 * application facts.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Engine.BuiltIn;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

[Collection(HotUpdateCollection.Name)]
public sealed class ManifestClientTests(ReleaseServerFixture server)
{
    /// <summary>
    /// The manifest keeps its data in public fields, which the serializer leaves out unless told to
    /// include them.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions WireOptions = new() { IncludeFields = true };

    [Fact]
    public async Task Fetches_and_validates_the_served_release_over_pinned_HTTPS()
    {
        using var scope = new HotUpdateScope(server);
        var log = new List<string>();

        var manifest = await HotUpdateReleaseManifestClient.FetchAsync(Settings(server.Host.ReleaseAddressTemplate), "Android", log.Add);

        Assert.Equal("1.0.0", manifest.releaseId);
        // The packed manifest names the desktop host's port; the service answers with its own content root.
        Assert.NotEqual(server.Host.ContentRootAddress, ReleaseServerFixture.SampleManifest().cdnRootUrl);
        Assert.Equal(server.Host.ContentRootAddress, manifest.cdnRootUrl);
        // Exactly two lines are expected, in this order, and the first shows the address after
        // "{platform}" has been replaced.
        Assert.Equal(
            ["[VASK.HotUpdate] Request release manifest: " + server.Host.ReleaseAddressTemplate.Replace("{platform}", "Android", StringComparison.Ordinal), "[VASK.HotUpdate] Release manifest ready: 1.0.0"],
            log);
    }

    /// <summary>
    /// Rows with a body use a platform folder of their own, so they do not replace the Android
    /// release that the other rows and tests request. The tweak selects the change that the test
    /// makes to the settings, the player version or the server.
    /// </summary>
    public static TheoryData<string, string, string?, string, Type, string> FailureRows() => new()
    {
        // row, platform folder, body served there (none: nothing served), settings tweak, error type, message start
        { "HTTP error", "Missing", null, "", typeof(InvalidOperationException), "Release manifest request failed. http=404, error=" },
        { "unreadable JSON", "BadJson", "{ \"releaseId\": ", "", typeof(InvalidOperationException), "Release manifest JSON could not be parsed." },
        { "JSON of no record", "Null", "null", "", typeof(InvalidOperationException), "Release manifest JSON could not be parsed." },
        { "blank body", "Blank", "  ", "", typeof(ArgumentException), "Release manifest JSON is empty." },
        { "environment differs from the channel", "Staging", Manifest("Staging", "staging"), "", typeof(InvalidOperationException), "Release environment 'staging' does not match runtime environment 'production'." },
        { "unpinned development root", "Android", null, "unpinned", typeof(InvalidOperationException), "Release manifest request failed. http=0, error=" },
        { "switch off", "Android", null, "off", typeof(InvalidOperationException), "VASK hot update is disabled in BootstrapSettings." },
        { "plain http", "Android", null, "http", typeof(InvalidOperationException), "Release manifest URL must be an absolute HTTPS address: http://" },
        { "blank address", "Android", null, "blank", typeof(InvalidOperationException), "Release manifest URL is empty." },
        { "too-old player", "Android", null, "old", typeof(HotUpdatePlayerVersionException), "Player 0.9 is older than required version 1.0.0." },
        { "connection dropped mid-body", "Android", null, "truncated", typeof(InvalidOperationException), "Release manifest request failed. http=0, error=" },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public async Task Failures_reach_the_caller_as_their_errors(string row, string platform, string? body, string tweak, Type type, string message)
    {
        using var scope = new HotUpdateScope(server, appVersion: tweak == "old" ? "0.9" : "1.0.0");
        if (body is not null)
        {
            server.ServeRelease(platform, body);
        }

        var template = tweak switch
        {
            "http" => server.Host.ReleaseAddressTemplate.Replace("https://", "http://", StringComparison.Ordinal),
            "blank" => "   ",
            _ => server.Host.ReleaseAddressTemplate,
        };
        var settings = Settings(template, enabled: tweak != "off", pinned: tweak != "unpinned");
        // The server counts requests across tests, so the check below compares with this value and
        // not with zero.
        var requests = server.Host.Faults.RequestCount("release.json");
        if (tweak == "truncated")
        {
            // The fault is limited to one request, so it is used up here and does not reach the
            // next test.
            server.Host.Faults.Inject("release.json", Services.Faults.FaultKind.TruncatedBody, times: 1);
        }

        // Accepts any exception first, so that the exact type check below can name the row when it
        // fails. A subclass of the expected type does not pass.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => HotUpdateReleaseManifestClient.FetchAsync(settings, platform));

        Assert.True(error.GetType() == type, row + ": " + error);
        Assert.StartsWith(message, error.Message);
        // These three settings must be refused before anything is sent, so the request count may
        // not move.
        if (tweak is "http" or "blank" or "off")
        {
            Assert.Equal(requests, server.Host.Faults.RequestCount("release.json"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_that_never_answers_or_is_not_there_fails_the_request_with_HTTP_zero(bool silent)
    {
        using var scope = new HotUpdateScope(server);
        // Port 0 lets the system choose a free port. It is read while the listener runs; stopping
        // the listener afterwards leaves a port where nobody answers.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (!silent)
        {
            listener.Stop();
        }

        // The silent server accepts the connection and never speaks, so only the time-out ends the request.
        var accepted = silent ? listener.AcceptSocketAsync() : null;
        // The doubled braces leave a literal "{platform}" in the template for the client to fill
        // in. The one-second limit keeps the silent case short.
        var settings = Settings($"https://127.0.0.1:{port}/tabrel/{{platform}}/release.json", timeoutSeconds: 1);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => HotUpdateReleaseManifestClient.FetchAsync(settings, "Android"));

        Assert.StartsWith("Release manifest request failed. http=0, error=", error.Message);
        if (silent)
        {
            // The error must name the time-out, which tells this case from a refused connection.
            // Awaiting the accept also shows that the client did connect, and yields the socket to
            // dispose.
            Assert.Contains("timeout", error.Message, StringComparison.OrdinalIgnoreCase);
            (await accepted!).Dispose();
        }
    }

    /// <summary>
    /// Builds the settings through the JSON record reader, using the stored field names. With
    /// pinned false no root certificate path is given, and the request to the test server then
    /// fails with http=0.
    /// </summary>
    private HotUpdateBootstrapSettings Settings(string template, bool enabled = true, bool pinned = true, int timeoutSeconds = 5) =>
        SettingsRecordReader.Read<HotUpdateBootstrapSettings>(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["_enableHotUpdate"] = enabled,
            ["_releaseManifestUrl"] = template,
            ["_requestTimeoutSeconds"] = timeoutSeconds,
            ["_pinnedRootCertificatePath"] = pinned ? server.Host.RootCertificatePath : string.Empty,
        }), "test bootstrap settings");

    /// <summary>
    /// Changes only the platform and the environment of the sample manifest. The rest stays valid,
    /// so the environment check is the one that fails.
    /// </summary>
    private static string Manifest(string platform, string environment)
    {
        var manifest = ReleaseServerFixture.SampleManifest();
        manifest.platform = platform;
        manifest.environment = environment;
        return System.Text.Json.JsonSerializer.Serialize(manifest, WireOptions);
    }
}
