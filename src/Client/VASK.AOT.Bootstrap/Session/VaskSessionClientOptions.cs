using System.Net.WebSockets;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// How a <see cref="VaskSessionClient"/> reaches the service: the application's version text for
/// the version header, and optionally the HTTP handler (for a pinned development root) and the
/// way the event socket is opened.
/// </summary>
public sealed class VaskSessionClientOptions
{
    /// <summary>Sent as "X-VASK-Client-Version" with every request that carries the account header.</summary>
    public string ClientVersion { get; init; } = string.Empty;

    /// <summary>HTTP handler for the requests; the client does not dispose it. Null: a shared default.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Adjusts each event socket before it connects (certificate checks, proxies).</summary>
    public Action<ClientWebSocketOptions>? ConfigureWebSocket { get; init; }

    /// <summary>
    /// Opens the event socket with the given handshake headers. Null: a <see cref="ClientWebSocket"/>.
    /// </summary>
    public Func<Uri, IReadOnlyList<KeyValuePair<string, string>>, CancellationToken, Task<WebSocket>>? ConnectWebSocket { get; init; }
}
