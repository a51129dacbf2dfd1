using System.Net.WebSockets;

namespace Services.Sockets;

/// <summary>
/// The sends of one server socket, one at a time, each (with its wait for the one before) within
/// a time-out. A client that stops reading fills the connection's buffers; a send that cannot
/// finish in time drops the connection instead of holding up whoever sent it. No close frame can
/// reach a client that does not read, so the drop is the close it gets; it also ends the socket's
/// receive loop.
/// </summary>
internal sealed class TimedSends : IDisposable
{
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly WebSocket _socket;
    private readonly TimeSpan _timeout;

    public TimedSends(WebSocket socket, TimeSpan timeout)
    {
        _socket = socket;
        _timeout = timeout;
    }

    /// <summary>Sends one message, split into frames of at most <paramref name="fragmentBytes"/> when positive; false when it did not go out.</summary>
    public Task<bool> MessageAsync(ReadOnlyMemory<byte> data, WebSocketMessageType type, int fragmentBytes, CancellationToken cancellationToken) =>
        RunAsync(async token =>
        {
            if (_socket.State != WebSocketState.Open)
            {
                return false;
            }

            var step = fragmentBytes > 0 ? fragmentBytes : Math.Max(1, data.Length);
            var offset = 0;
            do
            {
                var count = Math.Min(step, data.Length - offset);
                await _socket.SendAsync(data.Slice(offset, count), type, offset + count >= data.Length, token);
                offset += count;
            }
            while (offset < data.Length);

            return true;
        }, cancellationToken);

    /// <summary>Sends a close frame with the status; false when it did not go out.</summary>
    public Task<bool> CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken) =>
        RunAsync(async token =>
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(status, reason, token);
                return true;
            }

            return false;
        }, cancellationToken);

    public void Dispose() => _turn.Dispose();

    private async Task<bool> RunAsync(Func<CancellationToken, Task<bool>> send, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        try
        {
            await _turn.WaitAsync(timeout.Token);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            GiveUp(cancellationToken);
            return false;
        }

        try
        {
            return await send(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            GiveUp(cancellationToken);
            return false;
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            try
            {
                _turn.Release();
            }
            catch (ObjectDisposedException)
            {
                // The socket ended while this send went out.
            }
        }
    }

    private void GiveUp(CancellationToken callerToken)
    {
        if (!callerToken.IsCancellationRequested)
        {
            _socket.Abort();
        }
    }
}
