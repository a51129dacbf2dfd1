/*
 * Carries JSON text messages over one WebSocket between the compliance module and its service. The
 * module swaps a new channel in for the earlier one, calls StartReceiving once, then sends startup
 * requests, also reusing the channel for later ones. The receive loop joins frames into whole
 * messages and passes results to the module's Deliver. Sends and the loop share the socket, the
 * stop token and the closed flag, through which Dispose ends both.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Platform.Engine.Logging;

namespace Platform.TapTap;

/// <summary>
/// The open compliance connection of one signed-in account: start-up requests go out, answers
/// come in on the receiving loop's thread and go to the module's callback.
/// </summary>
internal sealed class TapComplianceChannel : IDisposable
{
    private const int MaxMessageBytes = 64 * 1024;

    private readonly WebSocket _socket;
    private readonly TapComplianceModule _module;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A WebSocket allows only one outstanding send, and startups under an equal token share this
    /// channel, so they queue here.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    private int _closed;

    public TapComplianceChannel(WebSocket socket, TapAccessToken token, TapComplianceModule module)
    {
        _socket = socket;
        Token = token;
        _module = module;
    }

    /// <summary>
    /// The module compares this by value: an equal token reuses the open channel, a different one
    /// gets a new connection.
    /// </summary>
    public TapAccessToken Token { get; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0 && _socket.State == WebSocketState.Open;

    public void StartReceiving() => _ = Task.Run(ReceiveAsync);

    public async Task SendStartupAsync(string userId)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new { type = "startup", userId });
        await _sending.WaitAsync(_stop.Token);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, _stop.Token);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Stops receiving and drops the connection; safe to call more than once.</summary>
    public void Dispose()
    {
        // The flag is set before the cancel and abort below, so the loop's resulting exception
        // counts as intended and is not logged.
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _socket.Abort();
        _socket.Dispose();
        _stop.Dispose();
        _sending.Dispose();
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[4096];
        using var message = new MemoryStream();
        try
        {
            while (IsOpen && _socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                ValueWebSocketReceiveResult frame;
                do
                {
                    frame = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token);
                    if (frame.MessageType == WebSocketMessageType.Close)
                    {
                        EngineLog.Warning("[TapTap] The compliance service closed the connection.");
                        return;
                    }

                    // Counts the whole message, not one frame: with 65,000 bytes held, 536 more
                    // reach 65,536 and pass, while 537 end the loop.
                    if (message.Length + frame.Count > MaxMessageBytes)
                    {
                        throw new InvalidDataException("A compliance message is too large.");
                    }

                    message.Write(buffer, 0, frame.Count);
                }
                while (!frame.EndOfMessage);

                // GetBuffer exposes the entire reused array, so the slice keeps out bytes left by
                // a longer earlier message.
                Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
            }
        }
        catch (Exception) when (Volatile.Read(ref _closed) != 0)
        {
            // Left on purpose.
        }
        catch (Exception ex) when (ex is WebSocketException or InvalidDataException or IOException or OperationCanceledException)
        {
            EngineLog.Warning("[TapTap] The compliance connection ended: " + ex.Message);
        }
    }

    private void Handle(ReadOnlySpan<byte> bytes)
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(Encoding.UTF8.GetString(bytes)).RootElement;
        }
        catch (JsonException)
        {
            EngineLog.Warning("[TapTap] Ignored a compliance message that is not JSON.");
            return;
        }

        // {"type":"result","code":500} delivers 500 with empty extra text; another type or a
        // non-integer code is dropped silently. The callback runs inside the loop, so the next
        // receive waits for it.
        if (TapJson.Text(root, "type") == "result" && TapJson.Number(root, "code") is { } code)
        {
            _module.Deliver(code, TapJson.Text(root, "extra") ?? string.Empty);
        }
    }
}
