using System.Net.WebSockets;
using Services.Sockets;

namespace Services.Session;

/// <summary>An open event socket of one session; sends are serialised and timed (<see cref="TimedSends"/>), receiving is the endpoint's loop.</summary>
#pragma warning disable CA1001 // the sends' lock never hands out its wait handle, so it holds nothing to free
internal sealed class SessionSocketConnection
#pragma warning restore CA1001
{
    private readonly TimedSends _sends;

    public SessionSocketConnection(string accountId, string sessionToken, WebSocket socket, TimeSpan sendTimeout)
    {
        AccountId = accountId;
        SessionToken = sessionToken;
        Socket = socket;
        _sends = new TimedSends(socket, sendTimeout);
    }

    public string AccountId { get; }

    public string SessionToken { get; }

    public WebSocket Socket { get; }

    /// <summary>Sends one message, split into frames of at most <paramref name="fragmentBytes"/> when positive; false when it did not go out.</summary>
    public Task<bool> SendAsync(byte[] data, WebSocketMessageType type, int fragmentBytes, CancellationToken cancellationToken) =>
        _sends.MessageAsync(data, type, fragmentBytes, cancellationToken);

    /// <summary>Sends a close frame; the client ends its run on it.</summary>
    public Task CloseAsync(CancellationToken cancellationToken) =>
        CloseAsync(WebSocketCloseStatus.NormalClosure, "closed by the service", cancellationToken);

    /// <summary>Sends a close frame with the given status; the client ends its run on it.</summary>
    public Task CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken) =>
        _sends.CloseAsync(status, reason, cancellationToken);
}
