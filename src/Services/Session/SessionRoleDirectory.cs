using Microsoft.Data.Sqlite;
using Services.Http;
using Services.Storage;

namespace Services.Session;

/// <summary>
/// The game servers the service lists and the roles accounts hold on them; a role is created the
/// first time an account selects a server that takes new roles. The roles are kept in the
/// services' database, so an account finds its player (and player id) again after a restart; the
/// server list is the host's to set at each start.
/// </summary>
internal sealed class SessionRoleDirectory
{
    private const string Columns = "player_id, account_id, server_id, display_name, avatar_id, created_at, last_login_at";

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly ServiceDatabase _database;
    private readonly List<SessionGameServer> _servers = new();

    public SessionRoleDirectory(TimeProvider clock, ServiceDatabase database)
    {
        _clock = clock;
        _database = database;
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

    public IReadOnlyList<SessionPlayerRole> RolesOf(string accountId) =>
        _database.Read(connection => connection.Query(null, $"SELECT {Columns} FROM roles WHERE account_id = $account", Role, ("$account", accountId)))
            .OrderBy(role => role.ServerId, StringComparer.Ordinal).ToArray();

    public bool HasPlayer(string accountId, string playerId) =>
        _database.Read(connection => connection.Count(null, "SELECT COUNT(*) FROM roles WHERE account_id = $account AND player_id = $player", ("$account", accountId), ("$player", playerId)) > 0);

    /// <summary>Keeps a role (a new one, or one entered again) in the transaction.</summary>
    internal static void Put(SqliteConnection connection, SqliteTransaction transaction, SessionPlayerRole role) =>
        connection.Execute(
            transaction,
            $"INSERT INTO roles ({Columns}) VALUES ($player, $account, $server, $name, $avatar, $created, $login) "
            + "ON CONFLICT (account_id, server_id) DO UPDATE SET last_login_at = excluded.last_login_at",
            ("$player", role.PlayerId), ("$account", role.AccountId), ("$server", role.ServerId), ("$name", role.DisplayName),
            ("$avatar", role.AvatarId), ("$created", role.CreatedAt), ("$login", role.LastLoginAt));

    public ServiceReply ListServers()
    {
        lock (_gate)
        {
            return SessionReply.Ok(new { servers = _servers.Select(ServerBody).ToArray() });
        }
    }

    public ServiceReply ListRoles(string accountId) => SessionReply.Ok(new { roles = RolesOf(accountId).Select(RoleBody).ToArray() });

    /// <summary>The profile of one of the account's roles, by player id.</summary>
    public ServiceReply Profile(string accountId, string playerId)
    {
        var role = RolesOf(accountId).FirstOrDefault(candidate => candidate.PlayerId == playerId);
        return role is null
            ? SessionReply.Error(404, "PLAYER_NOT_FOUND", "This account has no such player.")
            : SessionReply.Ok(new { profile = RoleBody(role) });
    }

    public ServiceReply SelectRole(string accountId, string? serverIdText)
    {
        var serverId = serverIdText?.Trim() ?? string.Empty;
        if (serverId.Length == 0)
        {
            return SessionReply.Error(400, "INVALID_SERVER", "Game server ID is required.");
        }

        SessionGameServer? server;
        lock (_gate)
        {
            server = _servers.FirstOrDefault(candidate => string.Equals(candidate.ServerId, serverId, StringComparison.Ordinal));
        }

        if (server is null)
        {
            return SessionReply.Error(404, "SERVER_NOT_FOUND", "This game server does not exist.");
        }

        var now = SessionText.FormatTime(_clock.GetUtcNow());
        return _database.Write((connection, transaction) =>
        {
            var existing = connection.Query(transaction, $"SELECT {Columns} FROM roles WHERE account_id = $account AND server_id = $server", Role, ("$account", accountId), ("$server", serverId)).FirstOrDefault();
            if (existing is not null)
            {
                if (server.Status is not ("open" or "full"))
                {
                    return SessionReply.Error(403, "SERVER_UNAVAILABLE", "This game server cannot be entered now.");
                }

                var entered = existing with { LastLoginAt = now };
                Put(connection, transaction, entered);
                return SessionReply.Ok(new { role = RoleBody(entered), created = false });
            }

            if (!server.ClientVisible || !server.RegistrationEnabled || server.Status != "open")
            {
                return SessionReply.Error(403, "REGISTRATION_CLOSED", "This game server does not accept new roles.");
            }

            var role = new SessionPlayerRole("p" + SessionText.RandomHex(8), accountId, serverId, "旅人" + SessionText.RandomHex(2), "avatar_default", now, now);
            Put(connection, transaction, role);
            return SessionReply.Ok(new { role = RoleBody(role), created = true });
        });
    }

    private static SessionPlayerRole Role(SqliteDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetString(5), row.GetString(6));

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
