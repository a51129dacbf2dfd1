using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Services.Session;

/// <summary>
/// Accounts, sessions, game servers and roles of the local session service, with the controls
/// tests use to drive a client: issue access tokens, push events, end or restrict sessions and
/// answer the next request badly.
/// </summary>
public sealed class SessionServiceState
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, (SessionAccessToken Token, string AccountId)> _accessTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionRecord> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionRecord> _currentSessionByAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionRestriction> _restrictions = new(StringComparer.Ordinal);
    private readonly Dictionary<(string AccountId, string ServerId), SessionPlayerRole> _roles = new();
    private readonly List<SessionGameServer> _servers = new();
    private readonly List<SessionReplyFault> _faults = new();
    private readonly List<SessionSocketConnection> _sockets = new();
    private readonly List<(string AccountId, TaskCompletionSource Waiter)> _socketWaiters = new();
    private readonly List<SessionRequestRecord> _requests = new();

    public SessionServiceState(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _servers.AddRange(DefaultGameServers());
    }

    /// <summary>Interval the login reply tells the client to send heartbeats at.</summary>
    public int HeartbeatIntervalSeconds { get; set; } = 30;

    /// <summary>How long a session lives without a heartbeat; each heartbeat starts it afresh.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Every HTTP reply waits this long first (cut short when the client gives up).</summary>
    public TimeSpan ReplyDelay { get; set; } = TimeSpan.Zero;

    /// <summary>When positive, every pushed event is split into text frames of this many bytes.</summary>
    public int SocketFragmentBytes { get; set; }

    /// <summary>
    /// Checks an access token issued elsewhere (the TapTap stand-in) and gives its account id, or
    /// null to refuse it. Tokens of this service's own registry are accepted either way.
    /// </summary>
    public Func<SessionAccessToken, string?>? ExternalTokenVerifier { get; set; }

    public IReadOnlyList<SessionGameServer> GameServers
    {
        get
        {
            lock (_gate)
            {
                return _servers.ToArray();
            }
        }
    }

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

    /// <summary>Issues an access token for an account, as the TapTap login would.</summary>
    public SessionAccessToken IssueAccessToken(string accountId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(accountId);
        var token = new SessionAccessToken(RandomText(12), "mac", RandomText(24), "hmac-sha-1");
        lock (_gate)
        {
            _accessTokens[token.Kid] = (token, accountId.Trim());
        }

        return token;
    }

    public void SetGameServers(IEnumerable<SessionGameServer> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        lock (_gate)
        {
            _servers.Clear();
            _servers.AddRange(servers);
        }
    }

    public IReadOnlyList<SessionPlayerRole> RolesOf(string accountId)
    {
        lock (_gate)
        {
            return _roles.Values.Where(role => role.AccountId == accountId).OrderBy(role => role.ServerId, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Heartbeats received in the account's current session, and the player id the last one carried.</summary>
    public (int Count, string LastPlayerId) HeartbeatsOf(string accountId)
    {
        lock (_gate)
        {
            return _currentSessionByAccount.TryGetValue(accountId, out var session)
                ? (session.Heartbeats, session.LastHeartbeatPlayerId)
                : (0, string.Empty);
        }
    }

    /// <summary>Answers the next matching request with <paramref name="fault"/> instead of the real reply.</summary>
    public void FailNextReply(SessionReplyFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            _faults.Add(fault);
        }
    }

    /// <summary>
    /// Refuses logins and requests of the account with "LOGIN_RESTRICTED" until <paramref name="endsAt"/>,
    /// and tells its open sockets with a "forced_logout" event.
    /// </summary>
    public Task<int> RestrictAccountAsync(string accountId, string title, string message, DateTimeOffset endsAt, bool notifySocket = true)
    {
        lock (_gate)
        {
            _restrictions[accountId] = new SessionRestriction(title, message, endsAt);
        }

        return notifySocket
            ? PushEventAsync(accountId, "forced_logout", title, message, FormatTime(endsAt), "restricted")
            : Task.FromResult(0);
    }

    public void LiftRestriction(string accountId)
    {
        lock (_gate)
        {
            _restrictions.Remove(accountId);
        }
    }

    /// <summary>Ends the account's current session as expired and, unless told not to, says so on its sockets.</summary>
    public Task<int> ExpireAccountAsync(string accountId, bool notifySocket = true)
    {
        lock (_gate)
        {
            if (_currentSessionByAccount.TryGetValue(accountId, out var session))
            {
                session.EndedCode = "SESSION_EXPIRED";
            }
        }

        return notifySocket ? PushEventAsync(accountId, "session_expired", reason: "expired") : Task.FromResult(0);
    }

    /// <summary>Pushes an event to every open socket of the account; gives the number of sockets reached.</summary>
    public Task<int> PushEventAsync(string accountId, string type, string title = "", string message = "", string endsAt = "", string reason = "")
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new { type, reason, title, message, endsAt });
        return PushRawAsync(accountId, json, WebSocketMessageType.Text);
    }

    /// <summary>Pushes any bytes as one message of the given kind, split as <see cref="SocketFragmentBytes"/> says.</summary>
    public async Task<int> PushRawAsync(string accountId, byte[] data, WebSocketMessageType type, CancellationToken cancellationToken = default)
    {
        var reached = 0;
        foreach (var socket in SocketsOf(accountId, null))
        {
            if (await socket.SendAsync(data, type, SocketFragmentBytes, cancellationToken))
            {
                reached++;
            }
        }

        return reached;
    }

    /// <summary>Sends a close frame on every open socket of the account.</summary>
    public async Task<int> CloseSocketsAsync(string accountId, CancellationToken cancellationToken = default)
    {
        var sockets = SocketsOf(accountId, null);
        foreach (var socket in sockets)
        {
            await socket.CloseAsync(cancellationToken);
        }

        return sockets.Count;
    }

    /// <summary>Completes once the account has an open event socket.</summary>
    public Task WaitForSocketAsync(string accountId, CancellationToken cancellationToken = default)
    {
        TaskCompletionSource waiter;
        lock (_gate)
        {
            if (_sockets.Any(socket => socket.AccountId == accountId))
            {
                return Task.CompletedTask;
            }

            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _socketWaiters.Add((accountId, waiter));
        }

        return waiter.Task.WaitAsync(cancellationToken);
    }

    internal void RecordRequest(SessionRequestRecord request)
    {
        lock (_gate)
        {
            _requests.Add(request);
        }
    }

    internal SessionReplyFault? TakeFault(string path)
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

    internal (SessionReply Reply, List<SessionSocketConnection> Replaced) Login(SessionAccessToken token)
    {
        var replacedSockets = new List<SessionSocketConnection>();
        string? accountId = null;
        lock (_gate)
        {
            if (_accessTokens.TryGetValue(token.Kid, out var issued)
                && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(issued.Token.MacKey), Encoding.UTF8.GetBytes(token.MacKey)))
            {
                accountId = issued.AccountId;
            }
        }

        accountId ??= ExternalTokenVerifier?.Invoke(token);
        if (string.IsNullOrWhiteSpace(accountId))
        {
            return (SessionReply.Error(401, "INVALID_ACCESS_TOKEN", "TapTap access token was not accepted."), replacedSockets);
        }

        lock (_gate)
        {
            if (ActiveRestriction(accountId) is { } restriction)
            {
                return (RestrictedReply(restriction), replacedSockets);
            }

            if (_currentSessionByAccount.TryGetValue(accountId, out var previous) && previous.EndedCode is null)
            {
                previous.EndedCode = "SESSION_REPLACED";
                replacedSockets.AddRange(_sockets.Where(socket => socket.SessionToken == previous.Token));
            }

            var session = new SessionRecord(RandomText(32), accountId, _clock.GetUtcNow() + SessionLifetime);
            _sessions[session.Token] = session;
            _currentSessionByAccount[accountId] = session;
            return (SessionReply.Ok(new
            {
                accountId,
                sessionToken = session.Token,
                heartbeatIntervalSeconds = HeartbeatIntervalSeconds,
                expiresInSeconds = (int)SessionLifetime.TotalSeconds,
            }), replacedSockets);
        }
    }

    /// <summary>
    /// Finds the live session of a bearer token. With <paramref name="accountHeader"/> given (not null)
    /// it must name the session's account.
    /// </summary>
    internal SessionReply? Authenticate(string? bearer, string? accountHeader, bool requireAccount, out SessionRecord? session)
    {
        session = null;
        if (string.IsNullOrWhiteSpace(bearer))
        {
            return SessionReply.Error(401, "UNAUTHORIZED", "A session token is required.");
        }

        lock (_gate)
        {
            // A token this service does not know (for example after a restart) reads as expired,
            // so the client asks the player to sign in again.
            if (!_sessions.TryGetValue(bearer, out var found))
            {
                return SessionReply.Error(401, "SESSION_EXPIRED", "Session has expired. Please sign in again.");
            }

            if (found.EndedCode == "SESSION_REPLACED")
            {
                return SessionReply.Error(401, "SESSION_REPLACED", "This account has signed in on another device.");
            }

            if (found.EndedCode is not null || found.ExpiresAt <= _clock.GetUtcNow())
            {
                found.EndedCode ??= "SESSION_EXPIRED";
                return SessionReply.Error(401, "SESSION_EXPIRED", "Session has expired. Please sign in again.");
            }

            if (ActiveRestriction(found.AccountId) is { } restriction)
            {
                return RestrictedReply(restriction);
            }

            if (requireAccount && !string.Equals(accountHeader?.Trim(), found.AccountId, StringComparison.Ordinal))
            {
                return SessionReply.Error(403, "ACCOUNT_MISMATCH", "The account header does not match the session.");
            }

            session = found;
            return null;
        }
    }

    internal SessionReply Heartbeat(SessionRecord session, string? bodyAccountId, string? playerHeader)
    {
        lock (_gate)
        {
            if (!string.Equals(bodyAccountId?.Trim(), session.AccountId, StringComparison.Ordinal))
            {
                return SessionReply.Error(400, "ACCOUNT_MISMATCH", "The heartbeat names another account.");
            }

            var playerId = playerHeader?.Trim() ?? string.Empty;
            if (playerId.Length > 0 && !_roles.Values.Any(role => role.AccountId == session.AccountId && role.PlayerId == playerId))
            {
                return SessionReply.Error(403, "PLAYER_MISMATCH", "The player does not belong to this account.");
            }

            session.Heartbeats++;
            session.LastHeartbeatPlayerId = playerId;
            session.ExpiresAt = _clock.GetUtcNow() + SessionLifetime;
            return SessionReply.Ok(new { accountId = session.AccountId, expiresInSeconds = (int)SessionLifetime.TotalSeconds });
        }
    }

    internal List<SessionSocketConnection> Logout(SessionRecord session)
    {
        lock (_gate)
        {
            _sessions.Remove(session.Token);
            if (_currentSessionByAccount.TryGetValue(session.AccountId, out var current) && current == session)
            {
                _currentSessionByAccount.Remove(session.AccountId);
            }

            return _sockets.Where(socket => socket.SessionToken == session.Token).ToList();
        }
    }

    internal SessionReply ListServers()
    {
        lock (_gate)
        {
            return SessionReply.Ok(new { servers = _servers.Select(ServerBody).ToArray() });
        }
    }

    internal SessionReply ListRoles(SessionRecord session)
    {
        return SessionReply.Ok(new { roles = RolesOf(session.AccountId).Select(RoleBody).ToArray() });
    }

    internal SessionReply SelectRole(SessionRecord session, string? serverIdText)
    {
        var serverId = serverIdText?.Trim() ?? string.Empty;
        if (serverId.Length == 0)
        {
            return SessionReply.Error(400, "INVALID_SERVER", "Game server ID is required.");
        }

        lock (_gate)
        {
            var server = _servers.FirstOrDefault(candidate => string.Equals(candidate.ServerId, serverId, StringComparison.Ordinal));
            if (server is null)
            {
                return SessionReply.Error(404, "SERVER_NOT_FOUND", "This game server does not exist.");
            }

            var now = FormatTime(_clock.GetUtcNow());
            var key = (session.AccountId, serverId);
            if (_roles.TryGetValue(key, out var existing))
            {
                if (server.Status is not ("open" or "full"))
                {
                    return SessionReply.Error(403, "SERVER_UNAVAILABLE", "This game server cannot be entered now.");
                }

                existing = existing with { LastLoginAt = now };
                _roles[key] = existing;
                return SessionReply.Ok(new { role = RoleBody(existing), created = false });
            }

            if (!server.ClientVisible || !server.RegistrationEnabled || server.Status != "open")
            {
                return SessionReply.Error(403, "REGISTRATION_CLOSED", "This game server does not accept new roles.");
            }

            var role = new SessionPlayerRole("p" + RandomHex(8), session.AccountId, serverId, "旅人" + RandomHex(2), "avatar_default", now, now);
            _roles[key] = role;
            return SessionReply.Ok(new { role = RoleBody(role), created = true });
        }
    }

    internal SessionSocketConnection AddSocket(SessionRecord session, WebSocket socket)
    {
        var connection = new SessionSocketConnection(session.AccountId, session.Token, socket);
        List<TaskCompletionSource> ready;
        lock (_gate)
        {
            _sockets.Add(connection);
            ready = _socketWaiters.Where(waiter => waiter.AccountId == session.AccountId).Select(waiter => waiter.Waiter).ToList();
            _socketWaiters.RemoveAll(waiter => waiter.AccountId == session.AccountId);
        }

        foreach (var waiter in ready)
        {
            waiter.TrySetResult();
        }

        return connection;
    }

    internal void RemoveSocket(SessionSocketConnection connection)
    {
        lock (_gate)
        {
            _sockets.Remove(connection);
        }
    }

    private List<SessionSocketConnection> SocketsOf(string accountId, string? sessionToken)
    {
        lock (_gate)
        {
            return _sockets.Where(socket => socket.AccountId == accountId && (sessionToken is null || socket.SessionToken == sessionToken)).ToList();
        }
    }

    private SessionRestriction? ActiveRestriction(string accountId)
    {
        if (!_restrictions.TryGetValue(accountId, out var restriction))
        {
            return null;
        }

        if (restriction.EndsAt <= _clock.GetUtcNow())
        {
            _restrictions.Remove(accountId);
            return null;
        }

        return restriction;
    }

    private static SessionReply RestrictedReply(SessionRestriction restriction)
        => SessionReply.Error(403, "LOGIN_RESTRICTED", restriction.Message, restriction.Title, FormatTime(restriction.EndsAt));

    private static object ServerBody(SessionGameServer server) => new
    {
        serverId = server.ServerId,
        displayName = server.DisplayName,
        status = server.Status,
        clientVisible = server.ClientVisible,
        registrationEnabled = server.RegistrationEnabled,
        recommended = server.Recommended,
        sortOrder = server.SortOrder,
        openAt = server.OpenAt,
        mergeGroupId = server.MergeGroupId,
    };

    private static object RoleBody(SessionPlayerRole role) => new
    {
        playerId = role.PlayerId,
        accountId = role.AccountId,
        serverId = role.ServerId,
        displayName = role.DisplayName,
        avatarId = role.AvatarId,
        createdAt = role.CreatedAt,
        lastLoginAt = role.LastLoginAt,
    };

    private static SessionGameServer[] DefaultGameServers() => new[]
    {
        new SessionGameServer("s001", "晨曦之地", "open", true, true, true, 1),
        new SessionGameServer("s002", "星河彼岸", "full", true, false, false, 2),
        new SessionGameServer("s003", "远山新境", "upcoming", true, false, false, 3, "2030-01-01T02:00:00Z"),
        new SessionGameServer("s004", "旧日港湾", "maintenance", true, false, false, 4),
        new SessionGameServer("s099", "内部测试", "open", false, true, false, 99),
    };

    private static string FormatTime(DateTimeOffset time) => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static string RandomText(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string RandomHex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();
}
