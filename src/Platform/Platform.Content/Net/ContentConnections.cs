using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Content.Net;

/// <summary>
/// HTTPS connections to the content and release hosts under one trust (the system's roots plus
/// an optional pinned development root), shared by every client that passes the same instance:
/// the release-manifest request, the version and manifest requests and the downloads of every
/// package then reuse warm connections instead of each paying a TLS handshake.
/// </summary>
public sealed class ContentConnections : IDisposable
{
    private readonly X509Certificate2? _pinnedRoot;
    private int _opened;

    /// <param name="pinnedRoot">The development root trusted besides the system's roots; owned and disposed by this instance.</param>
    public ContentConnections(X509Certificate2? pinnedRoot)
    {
        _pinnedRoot = pinnedRoot;
        var handler = ContentTrust.CreateHandler(pinnedRoot);
        handler.ConnectCallback = ConnectAsync;
        Handler = handler;
        // Time-outs are per request (see the callers), so one client serves small documents and
        // long downloads alike.
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpClient Client { get; }

    /// <summary>
    /// The handler under <see cref="Client"/>, for a client of the same hosts that sends through
    /// an invoker of its own: its requests then share these connections. It stays owned here.
    /// </summary>
    public HttpMessageHandler Handler { get; }

    /// <summary>Network connections opened so far (each one a TLS handshake).</summary>
    public int OpenedConnections => Volatile.Read(ref _opened);

    /// <summary>True when these connections trust exactly the given pinned root (or, for none, none).</summary>
    public bool HasTrust(X509Certificate2? pinnedRoot) =>
        pinnedRoot is null ? _pinnedRoot is null : _pinnedRoot is not null && _pinnedRoot.RawDataMemory.Span.SequenceEqual(pinnedRoot.RawDataMemory.Span);

    /// <summary>
    /// Opens a connection to the host of <paramref name="address"/> and leaves it in the pool, so
    /// that the first real request finds it ready. Never throws: a failure here is met again, and
    /// reported, by the request that needs the connection.
    /// </summary>
    public async Task WarmUpAsync(Uri address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(address.GetLeftPart(UriPartial.Authority) + "/"));
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            // See above: the request that needs the host reports it.
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        _pinnedRoot?.Dispose();
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            Interlocked.Increment(ref _opened);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
