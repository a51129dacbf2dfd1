/*
 * Runs a local services host over a temporary package folder and plays the publisher by writing
 * the package's version file while the host is running. The answers must show the new text at once
 * and forbid caching, so that clients do not stay on an old version.
 */
using System.Net;
using Services.Hosting;

namespace Services.Tests.Content;

/// <summary>A package's current version is answered as text that no cache keeps, and follows each publication.</summary>
public sealed class ContentVersionTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-version-tests-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost? _host;

    private string PackageFolder => Path.Combine(_root, "content", "Android", "Pkg");

    public async Task InitializeAsync()
    {
        // Only the folder exists at the start; the version file is left out so that the first
        // request can meet an unpublished package.
        Directory.CreateDirectory(PackageFolder);
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            Port = 0,
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "content"),
        });
    }

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            // Stops the host before its content folder is deleted.
            await _host.DisposeAsync();
        }

        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task The_version_answer_is_not_cacheable_and_changes_with_the_next_publication()
    {
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = HostTrust.Of(_host!) }) { BaseAddress = _host!.BaseAddress };

        // Before the first publication the answer is 404. The query string plays no part in
        // finding the file.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/content/Android/Pkg/Pkg.version?t=1")).StatusCode);
        foreach (var version in new[] { "1.0.0", "1.0.1" })
        {
            // Overwrites the file under the running host, so an answer remembered from 1.0.0 would
            // fail the second round.
            await File.WriteAllTextAsync(Path.Combine(PackageFolder, "Pkg.version"), version);
            using var response = await http.GetAsync("/content/Android/Pkg/Pkg.version?t=" + version);

            Assert.Equal(version, await response.Content.ReadAsStringAsync());
            Assert.True(response.Headers.CacheControl?.NoStore);
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        }

        // Other files of the package keep their plain answer.
        await File.WriteAllTextAsync(Path.Combine(PackageFolder, "Other.version"), "x");
        using var other = await http.GetAsync("/content/Android/Pkg/Other.version");
        // The extension alone is not enough: Pkg.version carries the package folder's name,
        // Other.version does not, so it gets no Cache-Control header.
        Assert.Null(other.Headers.CacheControl);
    }
}
