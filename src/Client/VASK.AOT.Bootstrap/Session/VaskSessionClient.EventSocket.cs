using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace VASK.AOT.Bootstrap;

/// <summary>The event socket: opening it with the session's headers, and reading its events until the run ends.</summary>
public sealed partial class VaskSessionClient
{
    private const int ReceiveBufferBytes = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// One listening run of the event socket. Replaced and expired sessions end the run without
    /// the callback; "forced_logout" reaches the callback and then ends it; other typed events
    /// reach the callback and listening goes on. A close frame or a closed socket ends it with
    /// <see cref="VaskSessionSocketResult.Disconnected"/>.
    /// </summary>
    public async Task<VaskSessionSocketResult> ListenAsync(string? accountId, string? sessionToken, Action<VaskSessionSocketEvent>? onEvent, CancellationToken cancellationToken)
    {
        WebSocket socket;
        try
        {
            socket = await ConnectEventSocketAsync(accountId, sessionToken, cancellationToken);
        }
        catch (VaskSessionTransportException ex)
        {
            throw new VaskSessionTransportException("Session WebSocket connection failed.", ex.InnerException ?? ex);
        }

        return await ReceiveEventsAsync(socket, onEvent, cancellationToken);
    }

    /// <summary>
    /// Opens the event socket; a failure is a transport failure whose message says why, so the
    /// monitor can tell a socket that never opened from one that dropped.
    /// </summary>
    internal async Task<WebSocket> ConnectEventSocketAsync(string? accountId, string? sessionToken, CancellationToken cancellationToken)
    {
        try
        {
            var headers = new List<KeyValuePair<string, string>>
            {
                new("Authorization", "Bearer " + RequireHeaderValue(sessionToken ?? string.Empty, "sessionToken")),
                new(AccountHeader, RequireHeaderValue(accountId ?? string.Empty, "accountId")),
            };
            return await _connectWebSocket(_settings.BuildWebSocketUri(), headers, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex) when (cancellationToken.IsCancellationRequested)
        {
            throw new OperationCanceledException("Session WebSocket listening was cancelled.", ex, cancellationToken);
        }
        catch (Exception ex)
        {
            throw new VaskSessionTransportException("Session WebSocket could not connect: " + ex.Message, ex);
        }
    }

    /// <summary>Reads the events of an open socket until the run ends (see <see cref="ListenAsync"/>); disposes the socket.</summary>
    internal static async Task<VaskSessionSocketResult> ReceiveEventsAsync(WebSocket socket, Action<VaskSessionSocketEvent>? onEvent, CancellationToken cancellationToken)
    {
        try
        {
            var buffer = new byte[ReceiveBufferBytes];
            using var message = new MemoryStream();
            while (!cancellationToken.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                WebSocketReceiveResult frame;
                do
                {
                    frame = await socket.ReceiveAsync(new ArraySegment<byte>(buffer), cancellationToken);
                    if (frame.MessageType == WebSocketMessageType.Close)
                    {
                        return VaskSessionSocketResult.Disconnected;
                    }

                    if (frame.MessageType == WebSocketMessageType.Text && frame.Count > 0)
                    {
                        if (message.Length + frame.Count > MaxSocketMessageBytes)
                        {
                            throw new InvalidDataException($"Session WebSocket message is larger than {MaxSocketMessageBytes} bytes.");
                        }

                        message.Write(buffer, 0, frame.Count);
                    }
                }
                while (!frame.EndOfMessage);

                if (message.Length == 0)
                {
                    continue;
                }

                var text = StrictUtf8.GetString(message.GetBuffer(), 0, (int)message.Length);
                var socketEvent = JsonSerializer.Deserialize<VaskSessionSocketEvent>(text, VaskSessionJson.Options);
                var type = socketEvent?.type;
                if (socketEvent is null || string.IsNullOrWhiteSpace(type))
                {
                    continue;
                }

                switch (type)
                {
                    case "session_replaced":
                        return VaskSessionSocketResult.Replaced;
                    case "session_expired":
                        return VaskSessionSocketResult.Expired;
                    case "forced_logout":
                        onEvent?.Invoke(socketEvent);
                        return VaskSessionSocketResult.Restricted;
                    default:
                        onEvent?.Invoke(socketEvent);
                        break;
                }
            }

            return VaskSessionSocketResult.Disconnected;
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex) when (cancellationToken.IsCancellationRequested)
        {
            // An aborted socket may surface its own error; the caller asked to stop, so it is a cancellation.
            throw new OperationCanceledException("Session WebSocket listening was cancelled.", ex, cancellationToken);
        }
        catch (Exception ex)
        {
            throw new VaskSessionTransportException("Session WebSocket connection failed.", ex);
        }
        finally
        {
            socket.Dispose();
        }
    }

    private async Task<WebSocket> ConnectClientWebSocketAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancellationToken)
    {
        var socket = new ClientWebSocket();
        try
        {
            foreach (var header in headers)
            {
                socket.Options.SetRequestHeader(header.Key, header.Value);
            }

            _configureWebSocket?.Invoke(socket.Options);
            await socket.ConnectAsync(address, cancellationToken);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
