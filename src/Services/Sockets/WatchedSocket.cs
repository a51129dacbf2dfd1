using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Services.Sockets;

/// <summary>
/// A server WebSocket over a stream whose incoming frame headers are watched
/// (<see cref="SocketFrameLimit"/>), and its receive that stops at the first broken rule.
/// </summary>
internal sealed class WatchedSocket : IDisposable
{
    // The fixed value of the WebSocket handshake that the accept key is hashed with.
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private WatchedSocket(WebSocket socket, SocketFrameLimit limit)
    {
        Socket = socket;
        Limit = limit;
    }

    public WebSocket Socket { get; }

    public SocketFrameLimit Limit { get; }

    /// <summary>
    /// Completes the handshake; none when the request cannot be upgraded (the caller answers it).
    /// </summary>
    public static async Task<WatchedSocket?> AcceptAsync(HttpContext context, long maxMessageBytes)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var key = context.Request.Headers.SecWebSocketKey.ToString();
        if (upgrade is not { IsUpgradableRequest: true } || key.Length == 0
            || context.Request.Headers.SecWebSocketVersion.ToString() != "13")
        {
            return null;
        }

#pragma warning disable CA5350 // the handshake's accept key is SHA-1 by the WebSocket protocol; it protects nothing
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key.Trim() + WebSocketGuid)));
#pragma warning restore CA5350
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        var limit = new SocketFrameLimit(maxMessageBytes);
        var stream = await upgrade.UpgradeAsync();
        var socket = WebSocket.CreateFromStream(
            new ObservedReadStream(stream, limit.Observe),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        return new WatchedSocket(socket, limit);
    }

    /// <summary>
    /// The next frame; or, when the client broke a rule, the close status to answer with (the
    /// frame that broke it is never handed on).
    /// </summary>
    public async Task<(WebSocketReceiveResult? Frame, WebSocketCloseStatus? Broken)> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var receive = Socket.ReceiveAsync(buffer, cancellationToken);
        await Task.WhenAny(receive, Limit.Violated.Task);
        if (Limit.Violated.Task.IsCompleted)
        {
            _ = receive.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            return (null, Limit.Violated.Task.Result);
        }

        return (await receive, null);
    }

    public void Dispose() => Socket.Dispose();
}
