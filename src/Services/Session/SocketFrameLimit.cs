namespace Services.Session;

/// <summary>
/// Watches the frames a client sends on an upgraded socket stream, byte by byte as they are read,
/// and reports the first one whose declared payload is larger than the limit: such a header can be
/// refused before any of its payload arrives (a header may declare up to 2^63 bytes).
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

    /// <summary>Completes when a frame over the limit was seen.</summary>
    public TaskCompletionSource Exceeded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Follows bytes that came from the client, in order.</summary>
    public void Observe(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0 && !Exceeded.Task.IsCompleted)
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
                _headerLength = 2 + (lengthCode == 126 ? 2 : lengthCode == 127 ? 8 : 0) + (masked ? 4 : 0);
            }

            if (_headerRead < _headerLength)
            {
                continue;
            }

            var payload = DeclaredLength();
            if (payload < 0 || payload > _limit)
            {
                Exceeded.TrySetResult();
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
