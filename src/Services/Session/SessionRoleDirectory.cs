/*
 * Holds the list of game servers and the player roles in memory, and answers the role and server
 * requests with ready replies. Roles are loaded once in the constructor, and every later role
 * change goes through the state file's Put, which is handed the dictionary as well. One lock
 * guards both collections, and SelectRole keeps it from its lookup to its write, so two
 * simultaneous selections cannot both create a role. Lists leave the class as arrays made under
 * the lock, so callers can read them without it.
 */
using Services.Storage;

namespace Services.Session;

/// <summary>
/// The game servers the service lists and the roles accounts hold on them; a role is created the
/// first time an account selects a server that takes new roles. With a data folder the roles are
/// kept in "roles.json" there, so an account finds its player (and player id) again after a
/// restart; the server list is the host's to set at each start.
/// </summary>
internal sealed class SessionRoleDirectory
{
    /// <summary>The file the roles are kept in, inside the data folder.</summary>
    public const string FileName = "roles.json";

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    /// <summary>
    /// Keyed by account and server together, so an account has at most one role per server. The
    /// tuple compares its strings exactly, including case.
    /// </summary>
    private readonly Dictionary<(string AccountId, string ServerId), SessionPlayerRole> _roles;
    private readonly StateFile<SessionPlayerRole> _file;
    private readonly List<SessionGameServer> _servers = new();

    /// <exception cref="ServiceStateException">The kept roles cannot be read.</exception>
    public SessionRoleDirectory(TimeProvider clock, string? dataFolder = null)
    {
        _clock = clock;
        _file = new StateFile<SessionPlayerRole>(dataFolder is null ? null : Path.Combine(dataFolder, FileName));
        // The keys are rebuilt from each role's own fields, so they must match the key SelectRole
        // uses when it stores a role.
        _roles = _file.LoadBy(role => (role.AccountId, role.ServerId));
        _servers.AddRange(DefaultGameServers());
    }

    public IReadOnlyList<SessionGameServer> GameServers
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a later SetGameServers does not change a list already handed out.
                return _servers.ToArray();
            }
        }
    }

    public void SetGameServers(IEnumerable<SessionGameServer> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        lock (_gate)
        {
            _servers.Clear();
            // The sequence is enumerated here, after the clear and inside the lock. A query over
            // GameServers still works as input, because that property returns a copy.
            _servers.AddRange(servers);
        }
    }

    public IReadOnlyList<SessionPlayerRole> RolesOf(string accountId)
    {
        lock (_gate)
        {
            // Sorted by server id because a dictionary promises no order. ToArray runs the query
            // while the lock is still held.
            return _roles.Values.Where(role => role.AccountId == accountId).OrderBy(role => role.ServerId, StringComparer.Ordinal).ToArray();
        }
    }

    public bool HasPlayer(string accountId, string playerId)
    {
        lock (_gate)
        {
            // The player id is not part of the key, so this scans the roles. Both ids must match,
            // so another account's player id gives false.
            return _roles.Values.Any(role => role.AccountId == accountId && role.PlayerId == playerId);
        }
    }

    public SessionReply ListServers()
    {
        lock (_gate)
        {
            return SessionReply.Ok(new { servers = _servers.Select(ServerBody).ToArray() });
        }
    }

    /// <summary>
    /// Takes no lock itself: RolesOf does, and returns an array of immutable records.
    /// </summary>
    public SessionReply ListRoles(string accountId) => SessionReply.Ok(new { roles = RolesOf(accountId).Select(RoleBody).ToArray() });

    /// <summary>The profile of one of the account's roles, by player id.</summary>
    public SessionReply Profile(string accountId, string playerId)
    {
        lock (_gate)
        {
            var role = _roles.Values.FirstOrDefault(candidate => candidate.AccountId == accountId && candidate.PlayerId == playerId);
            return role is null
                ? SessionReply.Error(404, "PLAYER_NOT_FOUND", "This account has no such player.")
                : SessionReply.Ok(new { profile = RoleBody(role) });
        }
    }

    public SessionReply SelectRole(string accountId, string? serverIdText)
    {
        // A null, empty or blank id ends up as an empty string and gets the 400 below.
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

            var now = SessionText.FormatTime(_clock.GetUtcNow());
            var key = (accountId, serverId);
            if (_roles.TryGetValue(key, out var existing))
            {
                // A returning player needs only the status to be right; visibility and
                // registration are not checked. On the default server s002, which is "full" and
                // closed to registration, an existing role gets in while a new one is refused.
                if (server.Status is not ("open" or "full"))
                {
                    return SessionReply.Error(403, "SERVER_UNAVAILABLE", "This game server cannot be entered now.");
                }

                // Copies the role with only the login time changed, so the player id and creation
                // time stay as they were.
                var entered = existing with { LastLoginAt = now };
                _file.Put(_roles, key, entered);
                return SessionReply.Ok(new { role = RoleBody(entered), created = false });
            }

            // A new role needs all three conditions. Of the default servers only s001 meets them:
            // s099 is open and takes registrations, but is hidden from clients.
            if (!server.ClientVisible || !server.RegistrationEnabled || server.Status != "open")
            {
                return SessionReply.Error(403, "REGISTRATION_CLOSED", "This game server does not accept new roles.");
            }

            var role = new SessionPlayerRole("p" + SessionText.RandomHex(8), accountId, serverId, "旅人" + SessionText.RandomHex(2), "avatar_default", now, now);
            _file.Put(_roles, key, role);
            return SessionReply.Ok(new { role = RoleBody(role), created = true });
        }
    }

    /// <summary>
    /// These property names are the JSON names the client receives, so renaming one changes the
    /// protocol.
    /// </summary>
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

    /// <summary>
    /// Shared by the role list, the profile and the selection reply, so a role has the same shape
    /// in all three.
    /// </summary>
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

    /// <summary>
    /// The list in force until the host calls SetGameServers, which replaces it whole.
    /// </summary>
    private static SessionGameServer[] DefaultGameServers() => new[]
    {
        new SessionGameServer("s001", "晨曦之地", "open", true, true, true, 1),
        new SessionGameServer("s002", "星河彼岸", "full", true, false, false, 2),
        new SessionGameServer("s003", "远山新境", "upcoming", true, false, false, 3, "2030-01-01T02:00:00Z"),
        new SessionGameServer("s004", "旧日港湾", "maintenance", true, false, false, 4),
        new SessionGameServer("s099", "内部测试", "open", false, true, false, 99),
    };
}
