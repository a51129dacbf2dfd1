using System.Net.WebSockets;
using System.Text.Json;

namespace Services.Session;

/// <summary>
/// The open event sockets, by account and session, and the sends that reach them: pushed events,
/// the replaced notice and close frames.
/// </summary>
internal sealed class SessionSocketRegistry
{
    private static readonly byte[] ReplacedEvent = EventBytes("session_replaced", reason: "replaced", message: "This account has signed in on another device.");
    private static readonly byte[] ExpiredEvent = EventBytes("session_expired", reason: "expired");

    private readonly object _gate = new();
    private readonly List<SessionSocketConnection> _sockets = new();
    private readonly List<(string AccountId, TaskCompletionSource Waiter)> _waiters = new();

    /// <summary>When positive, every message sent is split into frames of this many bytes.</summary>
    public int FragmentBytes { get; set; }

    /// <summary>How long one send may take before its socket is dropped (a client that does not read).</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public SessionSocketConnection Add(SessionRecord session, WebSocket socket)
    {
        var connection = new SessionSocketConnection(session.AccountId, session.Token, socket, SendTimeout);
        List<TaskCompletionSource> ready;
        lock (_gate)
        {
            _sockets.Add(connection);
            ready = _waiters.Where(waiter => waiter.AccountId == session.AccountId).Select(waiter => waiter.Waiter).ToList();
            _waiters.RemoveAll(waiter => waiter.AccountId == session.AccountId);
        }

        foreach (var waiter in ready)
        {
            waiter.TrySetResult();
        }

        return connection;
    }

    public void Remove(SessionSocketConnection connection)
    {
        lock (_gate)
        {
            _sockets.Remove(connection);
        }
    }

    /// <summary>Completes once the account has an open socket.</summary>
    public Task WaitForAsync(string accountId, CancellationToken cancellationToken)
    {
        TaskCompletionSource waiter;
        lock (_gate)
        {
            if (_sockets.Any(socket => socket.AccountId == accountId))
            {
                return Task.CompletedTask;
            }

            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((accountId, waiter));
        }

        return waiter.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Sends an event to the open sockets of one session; gives the number reached.</summary>
    public Task<int> PushEventAsync(string accountId, string sessionToken, string type, string title, string message, string endsAt, string reason)
        => PushRawAsync(accountId, sessionToken, EventBytes(type, reason, title, message, endsAt), WebSocketMessageType.Text, CancellationToken.None);

    /// <summary>Sends any bytes as one message to the open sockets of one session; gives the number reached.</summary>
    public Task<int> PushRawAsync(string accountId, string sessionToken, byte[] data, WebSocketMessageType type, CancellationToken cancellationToken)
        => SendAsync(Of(accountId, sessionToken), data, type, cancellationToken);

    /// <summary>
    /// Tells the sockets of a replaced session that another login took its place, then closes them:
    /// nothing of the new session may reach them.
    /// </summary>
    public Task<int> NotifyReplacedAsync(SessionRecord replaced, CancellationToken cancellationToken)
        => SendAndCloseAsync(replaced, ReplacedEvent, "session replaced", cancellationToken);

    /// <summary>Tells the sockets of an expired session so, then closes them.</summary>
    public Task<int> NotifyExpiredAsync(SessionRecord expired, CancellationToken cancellationToken)
        => SendAndCloseAsync(expired, ExpiredEvent, "session expired", cancellationToken);

    /// <summary>Sends a close frame on the open sockets of the account (of one session when a token is given).</summary>
    public async Task<int> CloseAsync(string accountId, string? sessionToken, CancellationToken cancellationToken)
    {
        var sockets = Of(accountId, sessionToken);
        await Task.WhenAll(sockets.Select(socket => socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "closed by the service", cancellationToken)));
        return sockets.Count;
    }

    /// <summary>Sends a close frame with the given status on the open sockets of the account.</summary>
    public async Task<int> CloseAccountAsync(string accountId, WebSocketCloseStatus status, string reason)
    {
        var sockets = Of(accountId, null);
        await Task.WhenAll(sockets.Select(socket => socket.CloseAsync(status, reason, CancellationToken.None)));
        return sockets.Count;
    }

    /// <summary>Sends a close frame with the given status on every open socket.</summary>
    public async Task CloseAllAsync(WebSocketCloseStatus status, string reason)
    {
        List<SessionSocketConnection> sockets;
        lock (_gate)
        {
            sockets = _sockets.ToList();
        }

        await Task.WhenAll(sockets.Select(socket => socket.CloseAsync(status, reason, CancellationToken.None)));
    }

    private async Task<int> SendAndCloseAsync(SessionRecord ended, byte[] data, string reason, CancellationToken cancellationToken)
    {
        var sockets = Of(ended.AccountId, ended.Token);
        var reached = await SendAsync(sockets, data, WebSocketMessageType.Text, cancellationToken);
        await Task.WhenAll(sockets.Select(socket => socket.CloseAsync(WebSocketCloseStatus.NormalClosure, reason, cancellationToken)));
        return reached;
    }

    private async Task<int> SendAsync(List<SessionSocketConnection> sockets, byte[] data, WebSocketMessageType type, CancellationToken cancellationToken)
    {
        // Side by side: one socket that does not read holds up the others no longer than its time-out.
        var sent = await Task.WhenAll(sockets.Select(socket => socket.SendAsync(data, type, FragmentBytes, cancellationToken)));
        return sent.Count(reached => reached);
    }

    private List<SessionSocketConnection> Of(string accountId, string? sessionToken)
    {
        lock (_gate)
        {
            return _sockets.Where(socket => socket.AccountId == accountId && (sessionToken is null || socket.SessionToken == sessionToken)).ToList();
        }
    }

    private static byte[] EventBytes(string type, string reason = "", string title = "", string message = "", string endsAt = "")
        => JsonSerializer.SerializeToUtf8Bytes(new { type, reason, title, message, endsAt });
}
