namespace Services.Session;

/// <summary>
/// How the HTTP exchanges can be made to misbehave, and the record of what arrived: a delay before
/// every reply, injected replies taken once each, and, only once a test asks for it, the last
/// requests received.
/// </summary>
internal sealed class SessionTestControls
{
    private readonly object _gate = new();
    private readonly List<SessionReplyFault> _faults = new();
    private readonly Queue<SessionRequestRecord> _requests = new();
    private int _recordCapacity;

    /// <summary>Every HTTP reply waits this long first (cut short when the client gives up).</summary>
    public TimeSpan ReplyDelay { get; set; } = TimeSpan.Zero;

    /// <summary>True while requests are being recorded.</summary>
    public bool IsRecording => Volatile.Read(ref _recordCapacity) > 0;

    /// <summary>The last recorded requests, oldest first; empty unless recording was started.</summary>
    public IReadOnlyList<SessionRequestRecord> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    public void FailNextReply(SessionReplyFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            _faults.Add(fault);
        }
    }

    /// <summary>Keeps the last <paramref name="capacity"/> requests from now on (0 stops and forgets them).</summary>
    public void RecordRequests(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        lock (_gate)
        {
            _recordCapacity = capacity;
            while (_requests.Count > capacity)
            {
                _requests.Dequeue();
            }
        }
    }

    public void RecordRequest(SessionRequestRecord request)
    {
        lock (_gate)
        {
            if (_recordCapacity == 0)
            {
                return;
            }

            if (_requests.Count == _recordCapacity)
            {
                _requests.Dequeue();
            }

            _requests.Enqueue(request);
        }
    }

    /// <summary>Takes the first armed fault that waits for <paramref name="path"/> (or for any path).</summary>
    public SessionReplyFault? TakeFault(string path)
    {
        lock (_gate)
        {
            var index = _faults.FindIndex(fault => fault.Path is null || string.Equals(fault.Path, path, StringComparison.Ordinal));
            if (index < 0)
            {
                return null;
            }

            var fault = _faults[index];
            _faults.RemoveAt(index);
            return fault;
        }
    }
}
