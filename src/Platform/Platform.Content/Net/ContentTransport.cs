using System.Net.Http.Headers;

namespace Platform.Content.Net;

/// <summary>HTTPS requests of one package: main address first, then the fallback.</summary>
internal sealed class ContentTransport : IDisposable
{
    private const int MaxDocumentBytes = 64 * 1024 * 1024;
    private readonly ContentConnections _connections;
    private readonly bool _ownsConnections;
    private readonly TimeSpan _fileTimeout;

    /// <param name="remote">Where the package's files are.</param>
    /// <param name="connections">The connections to use.</param>
    /// <param name="ownsConnections">True when this transport alone uses them and disposes them.</param>
    /// <param name="fileTimeoutSeconds">Time-out until a file transfer's response begins (at least 1).</param>
    public ContentTransport(IRemoteAddressProvider remote, ContentConnections connections, bool ownsConnections, int fileTimeoutSeconds)
    {
        Remote = remote;
        _connections = connections;
        _ownsConnections = ownsConnections;
        _fileTimeout = TimeSpan.FromSeconds(Math.Max(1, fileTimeoutSeconds));
    }

    public IRemoteAddressProvider Remote { get; }

    private HttpClient Client => _connections.Client;

    /// <summary>An absolute HTTPS address, or a clear refusal.</summary>
    public static Uri RequireHttps(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ContentException($"Content is fetched over HTTPS only; refused the address '{address}'.");
        }

        return uri;
    }

    /// <summary>The distinct addresses of a file, main first.</summary>
    public IReadOnlyList<Uri> AddressesOf(string fileName)
    {
        var main = RequireHttps(Remote.GetMainAddress(fileName));
        var fallback = RequireHttps(Remote.GetFallbackAddress(fileName));
        return main == fallback ? [main] : [main, fallback];
    }

    /// <summary>A small document (version, manifest), from the main address or else the fallback.</summary>
    public async Task<byte[]> GetDocumentAsync(string fileName, string? query, CancellationToken cancellationToken)
    {
        var failures = new List<string>();
        foreach (var address in AddressesOf(fileName))
        {
            var uri = query is null ? address : new UriBuilder(address) { Query = query }.Uri;
            try
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
                if (!response.IsSuccessStatusCode)
                {
                    failures.Add($"{address}: HTTP {(int)response.StatusCode}");
                    continue;
                }

                if (response.Content.Headers.ContentLength > MaxDocumentBytes)
                {
                    failures.Add($"{address}: too large");
                    continue;
                }

                return await response.Content.ReadAsByteArrayAsync(cancellationToken);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException || (ex is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                failures.Add($"{address}: {Describe(ex)}");
            }
        }

        throw new ContentException($"Could not fetch '{fileName}': {string.Join("; ", failures)}");
    }

    /// <summary>Starts a file transfer, asking for the bytes from <paramref name="offset"/> on.</summary>
    /// <exception cref="TimeoutException">No response began within the file time-out.</exception>
    public async Task<HttpResponseMessage> GetFileAsync(Uri address, long offset, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(offset, null);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_fileTimeout);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        }
        catch (OperationCanceledException ex) when (timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"No response from {address} within {_fileTimeout.TotalSeconds:0} s.", ex);
        }
    }

    /// <summary>The messages of an error and its inner errors, joined, so a certificate refusal shows.</summary>
    public static string Describe(Exception exception)
    {
        var parts = new List<string>();
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (!parts.Contains(current.Message))
            {
                parts.Add(current.Message);
            }
        }

        return string.Join(" -> ", parts);
    }

    public void Dispose()
    {
        if (_ownsConnections)
        {
            _connections.Dispose();
        }
    }
}
