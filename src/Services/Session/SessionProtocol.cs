using System.Security.Cryptography;
using System.Text;

using Services.Http;

namespace Services.Session;

/// <summary>
/// The session rules: an access token buys a session, a bearer token finds its live session, a
/// heartbeat keeps it alive, a newer login replaces it, and a restricted account is refused at
/// every step. Knows nothing of sockets or HTTP; the endpoints carry its replies.
/// </summary>
internal sealed class SessionProtocol
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly SessionRoleDirectory _roles;
    private readonly Dictionary<string, (SessionAccessToken Token, string AccountId, DateTimeOffset ExpiresAt)> _accessTokens = new(StringComparer.Ordinal);
    private readonly Queue<string> _accessTokenOrder = new();
    private readonly Dictionary<string, SessionRecord> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionRecord> _currentSessionByAccount = new(StringComparer.Ordinal);

    // The one replaced session per account still kept, so its token reads as replaced rather than
    // expired; an older one is forgotten when the next replacement comes.
    private readonly Dictionary<string, SessionRecord> _replacedSessionByAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionRestriction> _restrictions = new(StringComparer.Ordinal);

    public SessionProtocol(TimeProvider clock, SessionRoleDirectory roles)
    {
        _clock = clock;
        _roles = roles;
    }

    /// <summary>Interval the login reply tells the client to send heartbeats at.</summary>
    public int HeartbeatIntervalSeconds { get; set; } = 30;

    /// <summary>How long a session lives without a heartbeat; each heartbeat starts it afresh.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How long an access token of <see cref="IssueAccessToken"/> can be used to log in.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Access tokens of <see cref="IssueAccessToken"/> kept at most; the oldest go first.</summary>
    public const int MaxIssuedAccessTokens = 4096;

    /// <summary>Accounts the service still holds something of (a current or replaced session).</summary>
    public int HeldAccountCount
    {
        get
        {
            lock (_gate)
            {
                return _currentSessionByAccount.Keys.Union(_replacedSessionByAccount.Keys).Count();
            }
        }
    }

    /// <summary>Access tokens of <see cref="IssueAccessToken"/> still held.</summary>
    public int HeldAccessTokenCount
    {
        get
        {
            lock (_gate)
            {
                return _accessTokens.Count;
            }
        }
    }

    /// <summary>
    /// Checks an access token issued elsewhere and gives its account id, or null to refuse it.
    /// Tokens issued by <see cref="IssueAccessToken"/> are accepted either way.
    /// </summary>
    public Func<SessionAccessToken, string?>? ExternalTokenVerifier { get; set; }

    /// <summary>Sessions the service still holds, live or kept as replaced.</summary>
    public int HeldSessionCount
    {
        get
        {
            lock (_gate)
            {
                return _sessions.Count;
            }
        }
    }

    public SessionAccessToken IssueAccessToken(string accountId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(accountId);
        var token = new SessionAccessToken(SessionText.Random(12), "mac", SessionText.Random(24), "hmac-sha-1");
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            while (_accessTokenOrder.TryPeek(out var oldest)
                && (_accessTokens.Count >= MaxIssuedAccessTokens || !_accessTokens.TryGetValue(oldest, out var held) || held.ExpiresAt <= now))
            {
                _accessTokens.Remove(_accessTokenOrder.Dequeue());
            }

            _accessTokens[token.Kid] = (token, accountId.Trim(), now + AccessTokenLifetime);
            _accessTokenOrder.Enqueue(token.Kid);
        }

        return token;
    }

    /// <summary>
    /// Exchanges an access token for a new session. A live session of the same account is ended as
    /// replaced and comes back, so its sockets can be told.
    /// </summary>
    public (ServiceReply Reply, SessionRecord? Replaced) Login(SessionAccessToken token)
    {
        var accountId = IssuedAccountOf(token) ?? ExternalTokenVerifier?.Invoke(token);
        if (string.IsNullOrWhiteSpace(accountId))
        {
            return (SessionReply.Error(401, "INVALID_ACCESS_TOKEN", "TapTap access token was not accepted."), null);
        }

        lock (_gate)
        {
            if (ActiveRestriction(accountId) is { } restriction)
            {
                return (RestrictedReply(restriction), null);
            }

            ForgetLapsedSessions();
            SessionRecord? replaced = null;
            if (_currentSessionByAccount.TryGetValue(accountId, out var previous) && previous.EndedCode is null)
            {
                previous.EndedCode = "SESSION_REPLACED";
                replaced = previous;
                if (_replacedSessionByAccount.TryGetValue(accountId, out var older))
                {
                    _sessions.Remove(older.Token);
                }

                _replacedSessionByAccount[accountId] = previous;
            }
            else if (previous is not null)
            {
                _sessions.Remove(previous.Token);
            }

            var session = new SessionRecord(SessionText.Random(32), accountId, _clock.GetUtcNow() + SessionLifetime);
            _sessions[session.Token] = session;
            _currentSessionByAccount[accountId] = session;
            return (SessionReply.Ok(new
            {
                accountId,
                sessionToken = session.Token,
                heartbeatIntervalSeconds = HeartbeatIntervalSeconds,
                expiresInSeconds = (int)SessionLifetime.TotalSeconds,
            }), replaced);
        }
    }

    /// <summary>
    /// Finds the live session of a bearer token, or gives the refusal. With
    /// <paramref name="requireAccount"/> the account header must name the session's account.
    /// </summary>
    public ServiceReply? Authenticate(string? bearer, string? accountHeader, bool requireAccount, out SessionRecord? session)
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
                // An unknown token reads the same, so the ended session need not be kept.
                found.EndedCode ??= "SESSION_EXPIRED";
                _sessions.Remove(found.Token);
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

    /// <summary>Counts a heartbeat and starts the session's lifetime afresh.</summary>
    public ServiceReply Heartbeat(SessionRecord session, string? bodyAccountId, string? playerHeader)
    {
        lock (_gate)
        {
            if (!string.Equals(bodyAccountId?.Trim(), session.AccountId, StringComparison.Ordinal))
            {
                return SessionReply.Error(400, "ACCOUNT_MISMATCH", "The heartbeat names another account.");
            }

            var playerId = playerHeader?.Trim() ?? string.Empty;
            if (playerId.Length > 0 && !_roles.HasPlayer(session.AccountId, playerId))
            {
                return SessionReply.Error(403, "PLAYER_MISMATCH", "The player does not belong to this account.");
            }

            session.Heartbeats++;
            session.LastHeartbeatPlayerId = playerId;
            session.ExpiresAt = _clock.GetUtcNow() + SessionLifetime;
            return SessionReply.Ok(new { accountId = session.AccountId, expiresInSeconds = (int)SessionLifetime.TotalSeconds });
        }
    }

    /// <summary>Forgets the session; its token is unknown (so reads as expired) from now on.</summary>
    public void Logout(SessionRecord session)
    {
        lock (_gate)
        {
            _sessions.Remove(session.Token);
            if (_currentSessionByAccount.TryGetValue(session.AccountId, out var current) && current == session)
            {
                _currentSessionByAccount.Remove(session.AccountId);
            }
        }
    }

    /// <summary>Ends the account's current session as expired; gives it, or null when none was live.</summary>
    public SessionRecord? Expire(string accountId)
    {
        lock (_gate)
        {
            if (_currentSessionByAccount.TryGetValue(accountId, out var session) && session.EndedCode is null)
            {
                session.EndedCode = "SESSION_EXPIRED";
                _sessions.Remove(session.Token);
                return session;
            }

            return null;
        }
    }

    /// <summary>The token of the account's live session, or null when it has none.</summary>
    public string? LiveSessionToken(string accountId)
    {
        lock (_gate)
        {
            return _currentSessionByAccount.TryGetValue(accountId, out var session) && session.EndedCode is null ? session.Token : null;
        }
    }

    /// <summary>Refuses logins and requests of the account with "LOGIN_RESTRICTED" until the restriction ends.</summary>
    public void Restrict(string accountId, SessionRestriction restriction)
    {
        lock (_gate)
        {
            _restrictions[accountId] = restriction;
        }
    }

    public void LiftRestriction(string accountId)
    {
        lock (_gate)
        {
            _restrictions.Remove(accountId);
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

    /// <summary>
    /// Forgets sessions whose lifetime ran out unnoticed, replaced sessions whose lifetime would
    /// have run out by now (their token reads as expired from then on, which is true), and the
    /// accounts whose current session has ended, so what the service holds follows the accounts
    /// signed in now and not every account that ever was.
    /// </summary>
    private void ForgetLapsedSessions()
    {
        var now = _clock.GetUtcNow();
        foreach (var (account, replaced) in _replacedSessionByAccount.ToArray())
        {
            if (replaced.ExpiresAt <= now)
            {
                _sessions.Remove(replaced.Token);
                _replacedSessionByAccount.Remove(account);
            }
        }

        List<string>? lapsed = null;
        foreach (var (token, session) in _sessions)
        {
            if (session.EndedCode is null && session.ExpiresAt <= now)
            {
                (lapsed ??= new List<string>()).Add(token);
            }
        }

        foreach (var token in lapsed ?? [])
        {
            _sessions[token].EndedCode = "SESSION_EXPIRED";
            _sessions.Remove(token);
        }

        foreach (var (account, current) in _currentSessionByAccount.ToArray())
        {
            if (current.EndedCode is not null && !_sessions.ContainsKey(current.Token))
            {
                _currentSessionByAccount.Remove(account);
            }
        }
    }

    private string? IssuedAccountOf(SessionAccessToken token)
    {
        lock (_gate)
        {
            return _accessTokens.TryGetValue(token.Kid, out var issued)
                && issued.ExpiresAt > _clock.GetUtcNow()
                && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(issued.Token.MacKey), Encoding.UTF8.GetBytes(token.MacKey))
                ? issued.AccountId
                : null;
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

    private static ServiceReply RestrictedReply(SessionRestriction restriction)
        => SessionReply.Error(403, "LOGIN_RESTRICTED", restriction.Message, restriction.Title, SessionText.FormatTime(restriction.EndsAt));
}
