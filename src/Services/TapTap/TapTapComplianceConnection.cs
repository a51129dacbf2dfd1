/*
 * Sends compliance results over one web socket; a semaphore keeps sends from overlapping, and a
 * closed socket or failed send is reported as false.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace Services.TapTap;

/// <summary>One open compliance socket of a signed-in account; answers are sent one at a time.</summary>
internal sealed class TapTapComplianceConnection(string openId, WebSocket socket) : IDisposable
{
    private readonly SemaphoreSlim _sending = new(1, 1);

    public string OpenId { get; } = openId;

    public async Task<bool> SendResultAsync(int code, string extra, CancellationToken cancellationToken)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new { type = "result", code, extra });
        try
        {
            // Cancellation during this wait throws to the caller, whereas cancellation during the
            // send below returns false. The semaphore is not held yet, so there is nothing to
            // release.
            await _sending.WaitAsync(cancellationToken);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        try
        {
            if (socket.State != WebSocketState.Open)
            {
                return false;
            }

            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, cancellationToken);
            return true;
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            try
            {
                _sending.Release();
            }
            catch (ObjectDisposedException)
            {
                // The socket closed while this answer went out.
            }
        }
    }

    /// <summary>
    /// Disposes the semaphore only and leaves the socket open; a later SendResultAsync then gets
    /// ObjectDisposedException from the wait and returns false.
    /// </summary>
    public void Dispose() => _sending.Dispose();
}
