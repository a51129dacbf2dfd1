using Services.Http;

namespace Services.Session;

/// <summary>
/// How the HTTP exchanges can be made to misbehave, and the record of what arrived: a delay before
/// every reply, injected replies taken once each, and, only once a test asks for it, the last
/// requests received.
/// </summary>
internal sealed class SessionTestControls : IServiceHooks
{
    /// <summary>Armed replies are for tests; a handful at a time is plenty, and more is refused.</summary>
    public const int MaxArmedFaults = 64;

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

    /// <exception cref="InvalidOperationException">As many replies as <see cref="MaxArmedFaults"/> are armed already.</exception>
    public void FailNextReply(SessionReplyFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            if (_faults.Count >= MaxArmedFaults)
            {
                throw new InvalidOperationException($"{MaxArmedFaults} replies are armed already; let some be taken first.");
            }

            _faults.Add(fault);
        }
    }

    /// <summary>Notes the request when recording is on; credentials are kept as names only.</summary>
    public void Record(HttpContext context)
    {
        if (!IsRecording)
        {
            return;
        }

        var request = context.Request;
        var headers = request.Headers.ToDictionary(
            header => header.Key,
            header => IsCredentialHeader(header.Key) ? string.Empty : header.Value.ToString(),
            StringComparer.OrdinalIgnoreCase);
        RecordRequest(new SessionRequestRecord(request.Method, request.Path.Value ?? string.Empty, SessionAuthentication.BearerOf(context) is not null, headers));
    }

    IResult? IServiceHooks.TakeFault(string path) => TakeFault(path);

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

    // A record is for telling what was sent, not a copy of it.
    private static bool IsCredentialHeader(string name) =>
        name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase);
}
