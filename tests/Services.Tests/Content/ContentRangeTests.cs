/*
 * Checks the status, body and length that the local services host returns for a package file under
 * different Range headers. For each case xUnit creates an instance, InitializeAsync writes a
 * ten-byte file and starts a host on it, and DisposeAsync stops the host and deletes the folder.
 * The test then sends the same range as GET and as HEAD over HTTPS.
 */
using System.Net;
using Services.Hosting;

namespace Services.Tests.Content;

/// <summary>Package files answer ranges as HTTP asks, and HEAD like GET without the body.</summary>
public sealed class ContentRangeTests : IAsyncLifetime
{
    private const string FilePath = "/content/Android/DefaultPackage/file.bin";
    /// <summary>
    /// The letters a to j, so a body shows directly which offsets were sent: bytes 2 to 5 read
    /// "cdef".
    /// </summary>
    private static readonly byte[] Bytes = Enumerable.Range(0, 10).Select(i => (byte)('a' + i)).ToArray();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-range-tests-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost? _host;

    public async Task InitializeAsync()
    {
        var folder = Path.Combine(_root, "content", "Android", "DefaultPackage");
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, "file.bin"), Bytes);
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            Port = 0,
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "content"),
        });
    }

    public async Task DisposeAsync()
    {
        // The host is null if start-up failed; the folder is still deleted.
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Range ends are inclusive. A suffix longer than the file, such as -50, covers all ten bytes
    /// and gives 200, not 206. An empty suffix, a start at or past the end, a reversed range and
    /// several ranges at once give 416.
    /// </summary>
    [Theory]
    [InlineData(null, 200, "abcdefghij")]
    [InlineData("bytes=2-5", 206, "cdef")]
    [InlineData("bytes=7-", 206, "hij")]
    [InlineData("bytes=-1", 206, "j")]
    [InlineData("bytes=-3", 206, "hij")]
    [InlineData("bytes=-50", 200, "abcdefghij")]
    [InlineData("bytes=-0", 416, "")]
    [InlineData("items=0-1", 200, "abcdefghij")]
    [InlineData("bytes=0-1,3-4", 416, "")]
    [InlineData("bytes=10-", 416, "")]
    [InlineData("bytes=5-2", 416, "")]
    public async Task A_range_gets_its_bytes_and_a_range_of_another_unit_is_ignored(string? range, int status, string body)
    {
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = HostTrust.Of(_host!) }) { BaseAddress = _host!.BaseAddress };
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var request = new HttpRequestMessage(method, FilePath);
            if (range is not null)
            {
                // Added without validation because the typed header would reject a malformed value
                // such as "bytes=5-2" before it was sent.
                request.Headers.TryAddWithoutValidation("Range", range);
            }

            using var response = await http.SendAsync(request);
            var received = await response.Content.ReadAsStringAsync();

            Assert.Equal((HttpStatusCode)status, response.StatusCode);
            Assert.Equal(method == HttpMethod.Head ? string.Empty : body, received);
            if (status < 400)
            {
                // HEAD has an empty body but must announce the length GET would send, such as 4
                // for bytes 2 to 5.
                Assert.Equal(body.Length, response.Content.Headers.ContentLength);
            }
        }
    }
}
