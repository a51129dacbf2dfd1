namespace Services.Session;

/// <summary>
/// How the HTTP exchanges can be made to misbehave, and the record of what arrived: a delay before
/// every reply, injected replies taken once each, and the requests received.
/// </summary>
internal sealed class SessionTestControls
{
    private readonly object _gate = new();
    private readonly List<SessionReplyFault> _faults = new();
    private readonly List<SessionRequestRecord> _requests = new();

    /// <summary>Every HTTP reply waits this long first (cut short when the client gives up).</summary>
    public TimeSpan ReplyDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Requests received so far, oldest first.</summary>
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

    public void RecordRequest(SessionRequestRecord request)
    {
        lock (_gate)
        {
            _requests.Add(request);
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
