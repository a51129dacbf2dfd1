using System.Net.WebSockets;

namespace Services.Session;

/// <summary>An open event socket of one session; sends are serialised, receiving is the endpoint's loop.</summary>
#pragma warning disable CA1001 // the lock never hands out its wait handle, so it holds nothing to free
internal sealed class SessionSocketConnection
#pragma warning restore CA1001
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    public SessionSocketConnection(string accountId, string sessionToken, WebSocket socket)
    {
        AccountId = accountId;
        SessionToken = sessionToken;
        Socket = socket;
    }

    public string AccountId { get; }

    public string SessionToken { get; }

    public WebSocket Socket { get; }

    /// <summary>Sends one message, split into frames of at most <paramref name="fragmentBytes"/> when positive.</summary>
    public async Task<bool> SendAsync(byte[] data, WebSocketMessageType type, int fragmentBytes, CancellationToken cancellationToken)
    {
        await _sendLock.WaitAsync(cancellationToken);
        try
        {
            if (Socket.State != WebSocketState.Open)
            {
                return false;
            }

            var step = fragmentBytes > 0 ? fragmentBytes : Math.Max(1, data.Length);
            var offset = 0;
            do
            {
                var count = Math.Min(step, data.Length - offset);
                var last = offset + count >= data.Length;
                await Socket.SendAsync(new ArraySegment<byte>(data, offset, count), type, last, cancellationToken);
                offset += count;
            }
            while (offset < data.Length);

            return true;
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Sends a close frame; the client ends its run on it.</summary>
    public Task CloseAsync(CancellationToken cancellationToken) =>
        CloseAsync(WebSocketCloseStatus.NormalClosure, "closed by the service", cancellationToken);

    /// <summary>Sends a close frame with the given status; the client ends its run on it.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        await _sendLock.WaitAsync(cancellationToken);
        try
        {
            if (Socket.State == WebSocketState.Open || Socket.State == WebSocketState.CloseReceived)
            {
                await Socket.CloseOutputAsync(status, reason, cancellationToken);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
        {
            // Already gone; nothing to close.
        }
        finally
        {
            _sendLock.Release();
        }
    }
}
