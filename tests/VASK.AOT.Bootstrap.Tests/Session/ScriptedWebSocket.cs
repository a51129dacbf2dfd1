/*
 * Plays queued frames back to a receive loop without a network. A test chains Text, Binary, Close
 * or Frame to fill the queue, and ReceiveAsync hands the frames out in that order, splitting any
 * that exceed the buffer. Once the queue is empty, Waiting completes and the receive hangs until
 * its token is cancelled. Sending and closing do nothing, and the queue is unsynchronised, so it
 * should be filled before receiving starts.
 */
using System.Net.WebSockets;
using System.Text;

namespace VASK.AOT.Bootstrap.Tests.Session;

/// <summary>
/// A socket that delivers a fixed list of frames (cut to the receive buffer like a real socket)
/// and then waits until the receive is cancelled.
/// </summary>
public sealed class ScriptedWebSocket : WebSocket
{
    private readonly Queue<(WebSocketMessageType Type, byte[] Data, bool End)> _frames = new();
    private WebSocketState _state = WebSocketState.Open;
    /// <summary>
    /// Bytes of the front frame already delivered; back to zero whenever that frame is dequeued.
    /// </summary>
    private int _offset;

    /// <summary>
    /// Continuations run asynchronously so that a test awaiting Waiting does not resume inside
    /// ReceiveAsync.
    /// </summary>
    private readonly TaskCompletionSource _waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool Disposed { get; private set; }

    /// <summary>Completes when every scripted frame has been taken and a receive is waiting.</summary>
    public Task Waiting => _waiting.Task;

    public override WebSocketCloseStatus? CloseStatus => null;

    public override string? CloseStatusDescription => null;

    public override WebSocketState State => _state;

    public override string? SubProtocol => null;

    public ScriptedWebSocket Text(string text, bool end = true) => Frame(WebSocketMessageType.Text, Encoding.UTF8.GetBytes(text), end);

    public ScriptedWebSocket Binary(byte[] data, bool end = true) => Frame(WebSocketMessageType.Binary, data, end);

    public ScriptedWebSocket Close() => Frame(WebSocketMessageType.Close, Array.Empty<byte>(), true);

    public ScriptedWebSocket Frame(WebSocketMessageType type, byte[] data, bool end)
    {
        _frames.Enqueue((type, data, end));
        return this;
    }

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        if (_frames.Count == 0)
        {
            _waiting.TrySetResult();
            // Leaves only by the cancellation exception, so the Peek below is not reached with an
            // empty queue. A frame queued during this wait is not noticed.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }

        // Peek, not Dequeue: a frame larger than the buffer must stay in front for the next
        // receive.
        var (type, data, end) = _frames.Peek();
        if (type == WebSocketMessageType.Close)
        {
            _frames.Dequeue();
            _state = WebSocketState.CloseReceived;
            return new WebSocketReceiveResult(0, type, true, WebSocketCloseStatus.NormalClosure, "bye");
        }

        // A 10-byte frame read with a 4-byte buffer arrives as 4, 4 and 2 bytes. An empty frame
        // gives a count of 0 and is finished at once.
        var count = Math.Min(buffer.Count, data.Length - _offset);
        Array.Copy(data, _offset, buffer.Array!, buffer.Offset, count);
        _offset += count;
        var whole = _offset >= data.Length;
        if (whole)
        {
            _frames.Dequeue();
            _offset = 0;
        }

        // The end flag is held back until the frame's last piece, and a frame queued with end
        // false does not finish the message even then.
        return new WebSocketReceiveResult(count, type, whole && end);
    }

    public override void Abort() => _state = WebSocketState.Aborted;

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) => Task.CompletedTask;

    public override void Dispose()
    {
        Disposed = true;
        _state = WebSocketState.Closed;
    }
}
