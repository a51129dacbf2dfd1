using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Services.Http;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The TapTap stand-in: its accounts (a few demonstration accounts; tests add more), the games
/// allowed to sign players in, the access tokens it issues and checks, the scripted compliance
/// answers with the open compliance sockets, and the analytics user ids it was told. What a
/// caller can make it remember is bounded per account: the user ids of the account's own
/// compliance start-ups and analytics, a few of each. The members here are what hosts and tests drive.
/// </summary>
public sealed class TapTapServiceState
{
    /// <summary>Compliance start-ups remembered per account, the latest.</summary>
    public const int MaxStartupsPerAccount = 32;

    /// <summary>Analytics channels remembered per user id.</summary>
    public const int MaxChannelsPerUser = 8;

    /// <summary>Bodies of the TapTap endpoints are small; cloud archives say otherwise for themselves.</summary>
    public const int MaxRequestBodyBytes = 16 * 1024;

    private readonly Lock _lock = new();
    private readonly List<TapTapServiceAccount> _accounts = [.. DemonstrationAccounts];

    private readonly Dictionary<string, string> _clients = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TapTapComplianceScript> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<string>> _startups = new(StringComparer.Ordinal);
    private readonly List<(string UserId, string Channel)> _eventUsers = new();
    private readonly ConcurrentDictionary<TapTapComplianceConnection, byte> _connections = new();
    private readonly List<(string OpenId, TaskCompletionSource Opened)> _socketWaiters = new();
    private TapTapComplianceScript _defaultCompliance = TapTapComplianceScript.Pass;

    /// <param name="clock">Time for the compliance delays and the signature check.</param>
    /// <param name="database">Where the token secret, the cloud archives and the payments are kept, so they survive a restart; none keeps them in a database in memory.</param>
    /// <exception cref="ServiceStateException">The kept token secret is damaged.</exception>
    public TapTapServiceState(TimeProvider? clock = null, ServiceDatabase? database = null)
    {
        Clock = clock ?? TimeProvider.System;
        var store = database ?? ServiceDatabase.InMemory();
        Tokens = new TapTapTokenIssuer(store);
        CloudArchives = new TapTapCloudArchives(Clock, store);
        Payments = new TapTapPaymentLedger(store);
        Nonces = new TapTapNonceLedger(TapTapSignatureCheck.AllowedSkew);
        Pipeline = new ServicePipeline((code, message) => new { code, message }, MaxRequestBodyBytes);
    }

    /// <summary>How long one send on a compliance socket may take before the socket is dropped (its client is not reading).</summary>
    public TimeSpan SocketSendTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Signed requests' nonces remembered now (over the clock-skew window).</summary>
    public int RememberedNonces => Nonces.Count;

    /// <summary>The accounts every service starts with, the ones a host may name before its services run.</summary>
    public static IReadOnlyList<TapTapServiceAccount> DemonstrationAccounts { get; } =
    [
        new("星野", "tap-open-0001", "tap-union-0001"),
        new("青禾", "tap-open-0002", "tap-union-0002"),
        new("子墨", "tap-open-0003", string.Empty),
    ];

    public IReadOnlyList<TapTapServiceAccount> Accounts
    {
        get
        {
            lock (_lock)
            {
                return _accounts.ToArray();
            }
        }
    }

    /// <summary>Analytics user ids received, oldest first, with the channel they came with.</summary>
    public IReadOnlyList<(string UserId, string Channel)> EventUsers
    {
        get
        {
            lock (_lock)
            {
                return _eventUsers.ToArray();
            }
        }
    }

    /// <summary>The accounts' cloud archives, kept in the data folder when there is one.</summary>
    public TapTapCloudArchives CloudArchives { get; }

    /// <summary>
    /// How the compliance check of an account without a script of its own answers; passed at once
    /// unless a host or test says otherwise.
    /// </summary>
    public TapTapComplianceScript DefaultCompliance
    {
        get
        {
            lock (_lock)
            {
                return _defaultCompliance;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                _defaultCompliance = value;
            }
        }
    }

    /// <summary>The store's product listing and the payments it took.</summary>
    public TapTapPaymentLedger Payments { get; }

    internal TimeProvider Clock { get; }

    internal TapTapTokenIssuer Tokens { get; }

    internal TapTapNonceLedger Nonces { get; }

    internal ServicePipeline Pipeline { get; }

    /// <summary>Allows a game (client id and client token) to sign players in.</summary>
    public void RegisterClient(string clientId, string clientToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(clientId);
        ArgumentException.ThrowIfNullOrWhiteSpace(clientToken);
        lock (_lock)
        {
            _clients[clientId.Trim()] = clientToken.Trim();
        }
    }

    /// <summary>Adds an account; a blank union id stays blank.</summary>
    public TapTapServiceAccount AddAccount(string name, string? unionId = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var suffix = Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        var account = new TapTapServiceAccount(name.Trim(), "tap-open-" + suffix, unionId ?? "tap-union-" + suffix);
        lock (_lock)
        {
            _accounts.Add(account);
        }

        return account;
    }

    /// <summary>How the compliance check of the account answers from now on.</summary>
    public void ScriptCompliance(string openId, TapTapComplianceScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        lock (_lock)
        {
            _scripts[openId] = script;
        }
    }

    /// <summary>The user ids the account's compliance checks were started for, oldest first.</summary>
    public IReadOnlyList<string> ComplianceStartupsOf(string openId)
    {
        lock (_lock)
        {
            return _startups.TryGetValue(openId, out var list) ? list.ToArray() : [];
        }
    }

    /// <summary>
    /// Sends a later compliance answer (the player's time is up, the account was switched) to every
    /// open compliance socket of the account; gives the number reached.
    /// </summary>
    public async Task<int> PushComplianceAsync(string openId, int code, string extra = "")
    {
        var reached = 0;
        foreach (var connection in _connections.Keys.Where(c => c.OpenId == openId))
        {
            reached += await connection.SendResultAsync(code, extra, CancellationToken.None) ? 1 : 0;
        }

        return reached;
    }

    /// <summary>Completes once the account has an open compliance socket.</summary>
    public Task WaitForComplianceSocketAsync(string openId, CancellationToken cancellationToken = default)
    {
        TaskCompletionSource opened;
        lock (_lock)
        {
            if (_connections.Keys.Any(c => c.OpenId == openId))
            {
                return Task.CompletedTask;
            }

            opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _socketWaiters.Add((openId, opened));
        }

        return opened.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Issues an access token for the account to a registered game, as its login does.</summary>
    /// <exception cref="ArgumentException">The game is not registered.</exception>
    public (string Kid, string TokenType, string MacKey, string MacAlgorithm) IssueAccessToken(string openId, string clientId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(openId);
        if (!IsClientRegistered(clientId))
        {
            throw new ArgumentException("Tokens are issued to registered games only.", nameof(clientId));
        }

        var (kid, macKey) = Tokens.Issue(openId, clientId);
        return (kid, TapTapTokenIssuer.TokenType, macKey, TapTapTokenIssuer.MacAlgorithm);
    }

    /// <summary>
    /// Checks an access token presented elsewhere (the session service's login): the open id of
    /// its account, or none for a token this service did not issue, whose MAC key was changed, or
    /// whose game is no longer one this service signs players in for.
    /// </summary>
    public string? VerifyAccessToken(string? kid, string? tokenType, string? macKey, string? macAlgorithm)
    {
        if (!string.Equals(tokenType, TapTapTokenIssuer.TokenType, StringComparison.Ordinal)
            || !string.Equals(macAlgorithm, TapTapTokenIssuer.MacAlgorithm, StringComparison.Ordinal))
        {
            return null;
        }

        return Tokens.Verify(kid, macKey) is { } named && IsClientRegistered(named.ClientId) && FindAccount(named.OpenId) is not null ? named.OpenId : null;
    }

    internal bool IsClientAllowed(string? clientId, string? clientToken)
    {
        if (string.IsNullOrEmpty(clientId) || string.IsNullOrEmpty(clientToken))
        {
            return false;
        }

        string? expected;
        lock (_lock)
        {
            _clients.TryGetValue(clientId, out expected);
        }

        return expected is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(clientToken));
    }

    internal bool IsClientRegistered(string? clientId)
    {
        lock (_lock)
        {
            return clientId is not null && _clients.ContainsKey(clientId);
        }
    }

    internal TapTapServiceAccount? FindAccount(string openId)
    {
        lock (_lock)
        {
            return _accounts.Find(a => a.OpenId == openId);
        }
    }

    /// <summary>
    /// Notes the analytics user id of a game; false for an id that is no account's open id (the
    /// SDK sends the account's open id). Each user keeps its latest few channels.
    /// </summary>
    internal bool RecordEventUser(string userId, string channel)
    {
        lock (_lock)
        {
            if (!_accounts.Exists(a => a.OpenId == userId))
            {
                return false;
            }

            _eventUsers.Remove((userId, channel));
            _eventUsers.Add((userId, channel));
            var channels = _eventUsers.FindAll(user => user.UserId == userId);
            for (var i = 0; i < channels.Count - MaxChannelsPerUser; i++)
            {
                _eventUsers.Remove(channels[i]);
            }

            return true;
        }
    }

    /// <summary>
    /// Notes a start-up of the account for one of its own user ids (the latest
    /// <see cref="MaxStartupsPerAccount"/> are kept) and gives the script that answers it.
    /// </summary>
    internal TapTapComplianceScript StartCompliance(string openId, string userId)
    {
        lock (_lock)
        {
            if (!_startups.TryGetValue(openId, out var list))
            {
                list = new Queue<string>();
                _startups[openId] = list;
            }

            list.Enqueue(userId);
            while (list.Count > MaxStartupsPerAccount)
            {
                list.Dequeue();
            }

            return _scripts.TryGetValue(openId, out var script) ? script : _defaultCompliance;
        }
    }

    /// <summary>Sends a close frame with the given status on every open compliance socket.</summary>
    internal Task CloseAllComplianceSocketsAsync(WebSocketCloseStatus status, string reason) =>
        Task.WhenAll(_connections.Keys.Select(connection => connection.CloseAsync(status, reason)));

    internal void AddConnection(TapTapComplianceConnection connection)
    {
        List<TaskCompletionSource> opened = new();
        lock (_lock)
        {
            _connections[connection] = 0;
            _socketWaiters.RemoveAll(waiter =>
            {
                if (waiter.OpenId != connection.OpenId)
                {
                    return false;
                }

                opened.Add(waiter.Opened);
                return true;
            });
        }

        opened.ForEach(waiter => waiter.TrySetResult());
    }

    internal void RemoveConnection(TapTapComplianceConnection connection) => _connections.TryRemove(connection, out _);
}
