using System.Net.WebSockets;
using Services.Http;
using Services.Storage;

namespace Services.Session;

/// <summary>
/// The local session service as one piece: its session rules (<see cref="SessionProtocol"/>), game
/// servers and roles (<see cref="SessionRoleDirectory"/>), open event sockets
/// (<see cref="SessionSocketRegistry"/>) and the exchange controls tests use
/// (<see cref="SessionTestControls"/>). The members here are what hosts and tests drive: issue
/// access tokens, push events, end or restrict sessions and answer the next request badly.
/// </summary>
public sealed class SessionServiceState
{
    /// <param name="clock">Time for sessions, heartbeats and the roles' login times.</param>
    /// <param name="database">Where the players' roles are kept, so they survive a restart; none keeps them in a database in memory.</param>
    public SessionServiceState(TimeProvider? clock = null, ServiceDatabase? database = null)
    {
        var time = clock ?? TimeProvider.System;
        Roles = new SessionRoleDirectory(time, database ?? ServiceDatabase.InMemory());
        Protocol = new SessionProtocol(time, Roles);
        Pipeline = new ServicePipeline((code, message) => SessionReply.ErrorBody(code, message), MaxRequestBodyBytes) { Hooks = Controls };
    }

    /// <summary>Request bodies of the session and commerce endpoints are tiny; anything larger is refused unread.</summary>
    public const int MaxRequestBodyBytes = 64 * 1024;

    /// <summary>How long one send on an event socket may take before the socket is dropped (its client is not reading).</summary>
    public TimeSpan SocketSendTimeout
    {
        get => Sockets.SendTimeout;
        set => Sockets.SendTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The send time-out must be positive.");
    }

    /// <summary>The request pipeline of the session endpoints and of the endpoints that share their sessions (commerce).</summary>
    internal ServicePipeline Pipeline { get; }

    /// <summary>Interval the login reply tells the client to send heartbeats at.</summary>
    public int HeartbeatIntervalSeconds
    {
        get => Protocol.HeartbeatIntervalSeconds;
        set => Protocol.HeartbeatIntervalSeconds = value;
    }

    /// <summary>How long a session lives without a heartbeat; each heartbeat starts it afresh.</summary>
    public TimeSpan SessionLifetime
    {
        get => Protocol.SessionLifetime;
        set => Protocol.SessionLifetime = value;
    }

    /// <summary>Every HTTP reply waits this long first (cut short when the client gives up).</summary>
    public TimeSpan ReplyDelay
    {
        get => Controls.ReplyDelay;
        set => Controls.ReplyDelay = value;
    }

    /// <summary>When positive, every pushed event is split into text frames of this many bytes.</summary>
    public int SocketFragmentBytes
    {
        get => Sockets.FragmentBytes;
        set => Sockets.FragmentBytes = value;
    }

    /// <summary>
    /// Checks an access token issued elsewhere (the TapTap stand-in) and gives its account id, or
    /// null to refuse it. Tokens of this service's own registry are accepted either way.
    /// </summary>
    public Func<SessionAccessToken, string?>? ExternalTokenVerifier
    {
        get => Protocol.ExternalTokenVerifier;
        set => Protocol.ExternalTokenVerifier = value;
    }

    public IReadOnlyList<SessionGameServer> GameServers => Roles.GameServers;

    /// <summary>Sessions the service still holds: live ones and, per account, the last replaced one.</summary>
    public int HeldSessionCount => Protocol.HeldSessionCount;

    /// <summary>The last recorded requests, oldest first; empty unless <see cref="RecordRequests"/> was called.</summary>
    public IReadOnlyList<SessionRequestRecord> Requests => Controls.Requests;

    internal SessionProtocol Protocol { get; }

    internal SessionRoleDirectory Roles { get; }

    internal SessionSocketRegistry Sockets { get; } = new();

    internal SessionTestControls Controls { get; } = new();

    /// <summary>Issues an access token for an account, as the TapTap login would.</summary>
    public SessionAccessToken IssueAccessToken(string accountId) => Protocol.IssueAccessToken(accountId);

    public void SetGameServers(IEnumerable<SessionGameServer> servers) => Roles.SetGameServers(servers);

    public IReadOnlyList<SessionPlayerRole> RolesOf(string accountId) => Roles.RolesOf(accountId);

    /// <summary>Heartbeats received in the account's current session, and the player id the last one carried.</summary>
    public (int Count, string LastPlayerId) HeartbeatsOf(string accountId) => Protocol.HeartbeatsOf(accountId);

    /// <summary>
    /// Keeps the last <paramref name="capacity"/> requests for <see cref="Requests"/> (0 stops). Nothing
    /// is recorded otherwise, so a service that runs for long holds no history.
    /// </summary>
    public void RecordRequests(int capacity = 256) => Controls.RecordRequests(capacity);

    /// <summary>Answers the next matching request with <paramref name="fault"/> instead of the real reply.</summary>
    public void FailNextReply(SessionReplyFault fault) => Controls.FailNextReply(fault);

    /// <summary>
    /// Refuses logins and requests of the account with "LOGIN_RESTRICTED" until <paramref name="endsAt"/>,
    /// tells its open sockets with a "forced_logout" event and closes them (1008): nothing more
    /// reaches a restricted account. Told not to, it leaves the sockets alone and the client finds
    /// out at its next request.
    /// </summary>
    public async Task<int> RestrictAccountAsync(string accountId, string title, string message, DateTimeOffset endsAt, bool notifySocket = true)
    {
        Protocol.Restrict(accountId, new SessionRestriction(title, message, endsAt));
        if (!notifySocket)
        {
            return 0;
        }

        var reached = await PushEventAsync(accountId, "forced_logout", title, message, SessionText.FormatTime(endsAt), "restricted");
        await Sockets.CloseAccountAsync(accountId, WebSocketCloseStatus.PolicyViolation, "account restricted");
        return reached;
    }

    public void LiftRestriction(string accountId) => Protocol.LiftRestriction(accountId);

    /// <summary>Ends the account's current session as expired and, unless told not to, says so on its sockets.</summary>
    public Task<int> ExpireAccountAsync(string accountId, bool notifySocket = true)
    {
        var expired = Protocol.Expire(accountId);
        return notifySocket && expired is not null ? Sockets.NotifyExpiredAsync(expired, CancellationToken.None) : Task.FromResult(0);
    }

    /// <summary>
    /// Pushes an event to the open sockets of the account's live session (never to those of an
    /// ended one); gives the number of sockets reached.
    /// </summary>
    public Task<int> PushEventAsync(string accountId, string type, string title = "", string message = "", string endsAt = "", string reason = "")
        => Protocol.LiveSessionToken(accountId) is { } token
            ? Sockets.PushEventAsync(accountId, token, type, title, message, endsAt, reason)
            : Task.FromResult(0);

    /// <summary>Pushes any bytes as one message of the given kind to the live session's sockets, split as <see cref="SocketFragmentBytes"/> says.</summary>
    public Task<int> PushRawAsync(string accountId, byte[] data, WebSocketMessageType type, CancellationToken cancellationToken = default)
        => Protocol.LiveSessionToken(accountId) is { } token
            ? Sockets.PushRawAsync(accountId, token, data, type, cancellationToken)
            : Task.FromResult(0);

    /// <summary>Sends a close frame on every open socket of the account.</summary>
    public Task<int> CloseSocketsAsync(string accountId, CancellationToken cancellationToken = default)
        => Sockets.CloseAsync(accountId, null, cancellationToken);

    /// <summary>Completes once the account has an open event socket.</summary>
    public Task WaitForSocketAsync(string accountId, CancellationToken cancellationToken = default)
        => Sockets.WaitForAsync(accountId, cancellationToken);
}
