/*
 * Checks that the release manifest served over HTTPS carries the running host's content root in
 * cdnRootUrl. Each case gets its own folder with a stored manifest and its own host, started
 * before the test and removed after it. The request then varies only its Host header.
 */
using System.Text.Json;
using Services.Hosting;

namespace Services.Tests.Content;

/// <summary>A served release names the host's own content root, whatever host a request says it came to.</summary>
public sealed class ReleaseManifestRootTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "release-root-tests-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost? _host;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Directory.CreateDirectory(Path.Combine(_root, "releases", "Android"));
        // The stored root differs from the host's own, so serving the file unchanged would fail
        // the test.
        await File.WriteAllTextAsync(Path.Combine(_root, "releases", "Android", "release.json"), """{"schemaVersion":1,"cdnRootUrl":"https://stored.example/content"}""");
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            Port = 0,
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "content"),
            ReleasesFolder = Path.Combine(_root, "releases"),
        });
    }

    public async Task DisposeAsync()
    {
        // A failed start leaves no host to stop, but the folder still has to go.
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("attacker.example")]
    [InlineData("127.0.0.1:1")]
    public async Task The_content_root_comes_from_the_host_not_from_the_request(string? hostHeader)
    {
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = HostTrust.Of(_host!) }) { BaseAddress = _host!.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/tabrel/VASKRelease/Android/release.json");
        if (hostHeader is not null)
        {
            // This changes only the header; the connection still goes to the client's base
            // address. With null, the client sends that address as the host.
            request.Headers.Host = hostHeader;
        }

        using var response = await http.SendAsync(request);
        using var manifest = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        // The expected value is read from the host because port 0 lets the system pick a different
        // port for each start.
        Assert.Equal(_host.ContentRootAddress, manifest.RootElement.GetProperty("cdnRootUrl").GetString());
    }
}
