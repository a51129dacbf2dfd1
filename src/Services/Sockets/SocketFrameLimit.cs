using System.Net.WebSockets;

namespace Services.Sockets;

/// <summary>
/// Watches the frames a client sends on an upgraded socket stream, byte by byte as they are read,
/// and reports the first that breaks the service's rules before its payload reaches the reader: a
/// declared payload larger than the limit (a header may declare up to 2^63 bytes), answered 1009,
/// or a frame the client did not mask, which the WebSocket protocol forbids, answered 1002.
/// </summary>
internal sealed class SocketFrameLimit
{
    private readonly long _limit;
    private readonly byte[] _header = new byte[14];
    private int _headerRead;
    private int _headerLength = 2;
    private long _payloadLeft;

    public SocketFrameLimit(long limit)
    {
        _limit = limit;
    }

    /// <summary>Completes with the close status of the first frame that broke a rule.</summary>
    public TaskCompletionSource<WebSocketCloseStatus> Violated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Follows bytes that came from the client, in order.</summary>
    public void Observe(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0 && !Violated.Task.IsCompleted)
        {
            if (_payloadLeft > 0)
            {
                var skipped = (int)Math.Min(_payloadLeft, bytes.Length);
                _payloadLeft -= skipped;
                bytes = bytes[skipped..];
                continue;
            }

            _header[_headerRead++] = bytes[0];
            bytes = bytes[1..];
            if (_headerRead == 2)
            {
                var lengthCode = _header[1] & 0x7F;
                var masked = (_header[1] & 0x80) != 0;
                if (!masked)
                {
                    Violated.TrySetResult(WebSocketCloseStatus.ProtocolError);
                    return;
                }

                _headerLength = 2 + (lengthCode == 126 ? 2 : lengthCode == 127 ? 8 : 0) + 4;
            }

            if (_headerRead < _headerLength)
            {
                continue;
            }

            var payload = DeclaredLength();
            if (payload < 0 || payload > _limit)
            {
                Violated.TrySetResult(WebSocketCloseStatus.MessageTooBig);
                return;
            }

            _payloadLeft = payload;
            _headerRead = 0;
            _headerLength = 2;
        }
    }

    /// <summary>The payload length of the complete header; negative when it uses the reserved top bit.</summary>
    private long DeclaredLength()
    {
        var lengthCode = _header[1] & 0x7F;
        if (lengthCode < 126)
        {
            return lengthCode;
        }

        if (lengthCode == 126)
        {
            return (_header[2] << 8) | _header[3];
        }

        ulong length = 0;
        for (var i = 2; i < 10; i++)
        {
            length = (length << 8) | _header[i];
        }

        return length > long.MaxValue ? -1 : (long)length;
    }
}
