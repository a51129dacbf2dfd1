/*
 * Holds a single login session and lends its credentials to callers. GetOrCreate configures the
 * runtime, StartSessionAsync then logs in, stores account and token and starts the monitor, and
 * from there requests pass EnsureAuthenticated, which needs State to be Active.
 * SelectPlayerRoleAsync adds a role, after which the generic requests carry the player id too. The
 * monitor half of the class shares State, the token, the interval and the cancellation source; by
 * moving State between Active, Reconnecting and the terminal values it opens or closes the
 * authenticated calls here.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The one live account session of the process, on the persistent object "VASK Session Runtime".
/// It logs in, keeps account, token, heartbeat interval and role, sends the authenticated
/// requests of other modules and watches the session with the monitor (heartbeats raced against
/// the event socket). Everything runs on the main thread.
/// </summary>
public partial class VaskSessionRuntime : Component, IVaskSessionRuntimeV1
{
    internal const string ObjectName = "VASK Session Runtime";

    private static VaskSessionRuntime? _instance;

    private VaskSessionSettings? _settings;
    private VaskSessionClient? _client;
    private VaskSessionBlockView? _blockView;
    private VaskSessionTrust? _trust;
    private string _accountId = string.Empty;
    private string _sessionToken = string.Empty;
    /// <summary>
    /// Survives a drop to Reconnecting, but the public role properties hide it until State is
    /// Active again. A new login clears it.
    /// </summary>
    private VaskPlayerRole? _currentRole;
    private int _heartbeatSeconds;
    /// <summary>
    /// While true, StartMonitor returns without starting a run, so a login that completes during a
    /// pause is first monitored on resume.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// Belongs to the current monitor run. StopMonitor clears, cancels and disposes it, and does
    /// nothing when it is already null, so it may be called repeatedly.
    /// </summary>
    private CancellationTokenSource? _monitorCancellation;
    /// <summary>
    /// Written when a "forced_logout" event arrives and read once the socket ends as Restricted, to
    /// give the dialog its title, message and end time.
    /// </summary>
    private VaskSessionSocketEvent? _pendingRestriction;
    private Action? _mailChanged;
    private Action? _playerProfileChanged;

    /// <summary>The live runtime, or null.</summary>
    public static VaskSessionRuntime? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>Quits the application; the dialog's quit button ends here.</summary>
    internal static Action QuitHandler { get; set; } = DefaultQuit;

    /// <summary>Relaunches the application; the dialog's restart button ends here.</summary>
    internal static Action RestartHandler { get; set; } = DefaultRestart;

    public VaskSessionState State { get; private set; } = VaskSessionState.Inactive;

    public bool LeaderboardUiEnabled => _settings is { LeaderboardUiEnabled: true };

    /// <summary>
    /// False while Reconnecting even though account and token are still stored; a successful
    /// regular heartbeat sets Active and makes it true again.
    /// </summary>
    public virtual bool IsAuthenticated =>
        State == VaskSessionState.Active && !string.IsNullOrWhiteSpace(_accountId) && !string.IsNullOrWhiteSpace(_sessionToken);

    /// <summary>
    /// Hashes the stored account id without asking for IsAuthenticated, so it keeps its value
    /// during reconnection, when AccountId turns empty.
    /// </summary>
    public virtual string AccountIdentityHash => ComputeAccountIdentityHash(_accountId);

    public virtual string AccountId => IsAuthenticated ? _accountId : string.Empty;

    public virtual bool IsPlayerSelected =>
        IsAuthenticated && _currentRole is { } role && !string.IsNullOrWhiteSpace(role.playerId) && !string.IsNullOrWhiteSpace(role.serverId);

    public virtual string PlayerId => IsPlayerSelected ? _currentRole!.playerId : string.Empty;

    public virtual string ServerId => IsPlayerSelected ? _currentRole!.serverId : string.Empty;

    /// <summary>
    /// Hands out the stored object itself, so a later ApplyCurrentRoleProfile also shows in a
    /// reference taken earlier.
    /// </summary>
    public virtual VaskPlayerRole? CurrentRole => IsPlayerSelected ? _currentRole : null;

    /// <summary>
    /// Joins account, server and player with colons before hashing, so the same player id on
    /// another server gives another hash: account "a", server "s1" and player "p" hash the text
    /// "a:s1:p".
    /// </summary>
    public virtual string PlayerIdentityHash =>
        IsPlayerSelected ? ComputeAccountIdentityHash(_accountId + ":" + _currentRole!.serverId + ":" + _currentRole.playerId) : string.Empty;

    /// <summary>The dialog of this runtime (made by the first configuration).</summary>
    internal VaskSessionBlockView? BlockView => _blockView;

    /// <summary>
    /// Raised from the monitor's HandleSocketEvent when the event socket delivers "mail_changed".
    /// </summary>
    public virtual event Action? MailChanged
    {
        add => SwapHandler(ref _mailChanged, value, add: true);
        remove => SwapHandler(ref _mailChanged, value, add: false);
    }

    public virtual event Action? PlayerProfileChanged
    {
        add => SwapHandler(ref _playerProfileChanged, value, add: true);
        remove => SwapHandler(ref _playerProfileChanged, value, add: false);
    }

    /// <summary>Reuses or creates the runtime, configures it and registers it on the bridge.</summary>
    public static VaskSessionRuntime GetOrCreate(VaskSessionSettings? settings, Template? template)
        => GetOrCreate(settings, template, null);

    /// <summary>As the public form, with the way the client reaches the service (pinned roots, socket factory).</summary>
    internal static VaskSessionRuntime GetOrCreate(VaskSessionSettings? settings, Template? template, VaskSessionClientOptions? clientOptions)
    {
        // A live runtime is configured again instead of replaced, so its login, role and event
        // subscribers carry over.
        if (Instance is { } existing)
        {
            existing.Configure(settings, template, clientOptions);
            VaskSessionRuntimeBridge.RegisterV1(existing);
            return existing;
        }

        var holder = new SceneObject(ObjectName);
        var runtime = holder.AddComponent<VaskSessionRuntime>();
        // OnWake makes the same assignment; repeating it here means the field is set before
        // Configure without relying on when the engine calls OnWake.
        _instance = runtime;
        runtime.Configure(settings, template, clientOptions);
        // Registration follows Configure, so settings that fail validation throw before a new
        // runtime reaches the bridge.
        VaskSessionRuntimeBridge.RegisterV1(runtime);
        holder.MarkPersistent();
        return runtime;
    }

    /// <summary>
    /// Keeps the settings, checks them, replaces the client and makes the dialog once. Session
    /// state, role and dialog survive a second configuration.
    /// </summary>
    internal void Configure(VaskSessionSettings? settings, Template? template, VaskSessionClientOptions? clientOptions = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        settings.ValidateRuntime();
        // The pinned root goes first because its result may have an empty version, which the outer
        // call then fills in. A running monitor picks up the new client at its next heartbeat or
        // connection, since it reads the field each time.
        _client = new VaskSessionClient(settings, WithClientVersion(WithPinnedRoot(settings, clientOptions)));
        // The template counts only when there is no live dialog; later configurations leave an
        // existing one as it is.
        if (_blockView is not { IsAlive: true })
        {
            _blockView = VaskSessionBlockView.Create(template);
        }
    }

    public virtual async Task StartSessionAsync(VaskSessionCredential? credential, CancellationToken cancellationToken)
    {
        if (_settings is null || _client is null)
        {
            throw new InvalidOperationException("VASK session runtime is not configured.");
        }

        // The earlier session's monitor must end before the login, or its heartbeats could change
        // State or raise a dialog while the new login is under way.
        StopMonitor();
        if (credential is null)
        {
            throw new VaskSessionException("INVALID_CREDENTIAL", "TapTap login has no access token.", null, null);
        }

        // Connecting makes IsAuthenticated false, so other modules' requests are refused during
        // the login even if an earlier token is still stored.
        State = VaskSessionState.Connecting;
        _blockView?.Hide();
        var client = _client;
        var reply = await WithRestrictionRuleAsync(() => client.LoginAsync(credential, cancellationToken));
        // Checked before anything is stored, so an unusable reply leaves the previous account,
        // token and role fields untouched.
        if (reply is null || string.IsNullOrWhiteSpace(reply.accountId) || string.IsNullOrWhiteSpace(reply.sessionToken))
        {
            throw new VaskSessionTransportException("Session service returned an invalid login response.");
        }

        _accountId = reply.accountId;
        _sessionToken = reply.sessionToken;
        // A role belongs to the login under which it was selected, so each new session needs its
        // own SelectPlayerRoleAsync.
        _currentRole = null;
        // Zero or a negative interval falls back to the settings: a reply of 30 stays 30, a reply
        // of 0 becomes FallbackHeartbeatSeconds. WaitAsync later caps overly long values.
        _heartbeatSeconds = reply.heartbeatIntervalSeconds > 0 ? reply.heartbeatIntervalSeconds : _settings.FallbackHeartbeatSeconds;
        State = VaskSessionState.Active;
        // Must come after the token and State are set: StartMonitor returns early on a blank
        // token, and the run reads State to decide whether it begins as a reconnection.
        StartMonitor();
    }

    /// <summary>Starts a session with the TapTap SDK's access token, without cancellation.</summary>
    public virtual async Task StartSessionAsync(TapAccessToken? accessToken)
    {
        if (accessToken is null)
        {
            throw new VaskSessionException("INVALID_CREDENTIAL", "TapTap login has no access token.", null, null);
        }

        var credential = new VaskSessionCredential(accessToken.Kid, accessToken.TokenType, accessToken.MacKey, accessToken.MacAlgorithm);
        await StartSessionAsync(credential, CancellationToken.None);
    }

    /// <summary>
    /// Each delegate picks the player form of the request when a player id is present, else the
    /// account form. Both are passed because SendAuthenticatedAsync decides by TReply whether a
    /// reply is read.
    /// </summary>
    public virtual Task<TReply?> GetAuthenticatedAsync<TReply>(string path, CancellationToken cancellationToken)
        where TReply : class
        => SendAuthenticatedAsync<TReply>(
            (client, account, token, player) => player.Length > 0
                ? client.GetPlayerAuthenticatedAsync(path, account, token, player, cancellationToken)
                : client.GetAuthenticatedAsync(path, account, token, cancellationToken),
            (client, account, token, player) => player.Length > 0
                ? client.GetPlayerAuthenticatedAsync<TReply>(path, account, token, player, cancellationToken)
                : client.GetAuthenticatedAsync<TReply>(path, account, token, cancellationToken));

    /// <summary>
    /// Follows the same choice as GetAuthenticatedAsync, with the payload handed to the client
    /// unchanged.
    /// </summary>
    public virtual Task<TReply?> PostAuthenticatedAsync<TReply>(string path, object? payload, CancellationToken cancellationToken)
        where TReply : class
        => SendAuthenticatedAsync<TReply>(
            (client, account, token, player) => player.Length > 0
                ? client.PostPlayerAuthenticatedAsync(path, payload, account, token, player, cancellationToken)
                : client.PostAuthenticatedAsync(path, payload, account, token, cancellationToken),
            (client, account, token, player) => player.Length > 0
                ? client.PostPlayerAuthenticatedAsync<TReply>(path, payload, account, token, player, cancellationToken)
                : client.PostAuthenticatedAsync<TReply>(path, payload, account, token, cancellationToken));

    /// <summary>
    /// Uses the account form of the request directly, so servers can be listed before a role is
    /// selected. A missing reply or list becomes an empty array, and callers need no null check.
    /// </summary>
    public virtual async Task<IReadOnlyList<VaskGameServer>> LoadGameServersAsync(CancellationToken cancellationToken)
    {
        var client = EnsureAuthenticated();
        var (account, token) = (_accountId, _sessionToken);
        var reply = await WithRestrictionRuleAsync(() => client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", account, token, cancellationToken));
        return reply?.servers ?? (IReadOnlyList<VaskGameServer>)Array.Empty<VaskGameServer>();
    }

    public virtual async Task<IReadOnlyList<VaskPlayerRole>> LoadPlayerRolesAsync(CancellationToken cancellationToken)
    {
        var client = EnsureAuthenticated();
        var (account, token) = (_accountId, _sessionToken);
        var reply = await WithRestrictionRuleAsync(() => client.GetAuthenticatedAsync<VaskPlayerRoleListResponse>("/v1/player-roles", account, token, cancellationToken));
        return reply?.roles ?? (IReadOnlyList<VaskPlayerRole>)Array.Empty<VaskPlayerRole>();
    }

    public virtual async Task<VaskPlayerRole> SelectPlayerRoleAsync(string? serverId, CancellationToken cancellationToken)
    {
        // The session is checked before the argument, so an inactive session gives
        // "INVALID_SESSION" even when the server id is blank.
        var client = EnsureAuthenticated();
        if (string.IsNullOrWhiteSpace(serverId))
        {
            throw new ArgumentException("Game server ID is required.", nameof(serverId));
        }

        var trimmed = serverId.Trim();
        var (account, token) = (_accountId, _sessionToken);
        var request = new VaskSelectPlayerRoleRequest { serverId = trimmed };
        var reply = await WithRestrictionRuleAsync(() => client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>("/v1/player-roles/select", request, account, token, cancellationToken));
        var role = reply?.role;
        // The reply must name the requested server exactly, case included: " s1 " is sent as "s1",
        // and a role for "S1" is refused. The earlier role stays selected in that case.
        if (role is null || string.IsNullOrWhiteSpace(role.playerId) || !string.Equals(role.serverId, trimmed, StringComparison.Ordinal))
        {
            throw new VaskSessionTransportException("Session service returned an invalid player role.");
        }

        _currentRole = role;
        // Raised after the role is stored, so handlers that read CurrentRole in an active session
        // see the new one.
        Volatile.Read(ref _playerProfileChanged)?.Invoke();
        return role;
    }

    /// <summary>
    /// Changes the local role only and sends nothing to the service. Null clears a value to empty
    /// text; it does not mean "keep the current one".
    /// </summary>
    public virtual void ApplyCurrentRoleProfile(string? displayName, string? avatarId)
    {
        if (!IsPlayerSelected)
        {
            throw new InvalidOperationException("Player role must be selected before updating its profile.");
        }

        _currentRole!.displayName = displayName?.Trim() ?? string.Empty;
        _currentRole.avatarId = avatarId?.Trim() ?? string.Empty;
        Volatile.Read(ref _playerProfileChanged)?.Invoke();
    }

    /// <summary>SHA-256 of the trimmed UTF-8 text as 64 upper-case hex digits; blank gives empty.</summary>
    internal static string ComputeAccountIdentityHash(string? value)
        => string.IsNullOrWhiteSpace(value) ? string.Empty : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value.Trim())));

    protected override void OnWake()
    {
        if (_instance is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            // Destroys the whole scene object of the duplicate, not just this component. The early
            // return leaves the live runtime in place.
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.MarkPersistent();
    }

    protected override void OnDestroyed()
    {
        StopMonitor();
        // A destroyed duplicate must not clear the reference to the runtime that is still live.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        VaskSessionRuntimeBridge.UnregisterV1(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Set before the branches because StartMonitor tests it; on resume it must already be
        // false or no run would start.
        _paused = paused;
        if (paused)
        {
            StopMonitor();
        }
        else if (State is VaskSessionState.Active or VaskSessionState.Reconnecting)
        {
            // Only a session that was usable or reconnecting is watched again; restricted,
            // expired, replaced and unfinished sessions stay unmonitored.
            StartMonitor();
        }
    }

    /// <summary>The network dialog's retry: hide it and watch the session again.</summary>
    internal void RetryConnection()
    {
        _blockView?.Hide();
        // Set before StartMonitor because the new run takes its starting condition from State.
        // Authenticated calls stay refused until a regular heartbeat succeeds.
        State = VaskSessionState.Reconnecting;
        StartMonitor();
    }

    /// <summary>
    /// Reads the handler at the moment of the click, so a handler replaced while the dialog is open
    /// still takes effect.
    /// </summary>
    internal void RestartApplication() => RestartHandler();

    internal void QuitApplication() => QuitHandler();

    /// <summary>Puts the exit handlers back to the application's own.</summary>
    internal static void ResetExitHandlers()
    {
        QuitHandler = DefaultQuit;
        RestartHandler = DefaultRestart;
    }

    private static void DefaultQuit() => VaskApplicationExit.Quit();

    private static void DefaultRestart() => VaskApplicationExit.Restart();

    /// <summary>
    /// The settings' pinned development root, when they name one and the caller brought no
    /// handler of its own: the handler is made once per root file and kept.
    /// </summary>
    private VaskSessionClientOptions? WithPinnedRoot(VaskSessionSettings settings, VaskSessionClientOptions? options)
    {
        // A handler brought by the caller wins: the options are returned unchanged and the pinned
        // root is applied to neither requests nor sockets.
        if (settings.PinnedRootCertificatePath is not { } path || options?.HttpHandler is not null)
        {
            return options;
        }

        if (_trust is null || !string.Equals(_trust.Path, path, StringComparison.Ordinal))
        {
            _trust = VaskSessionTrust.Load(path);
        }

        // The local copy ties the socket callback to the same trust object as the handler, even if
        // a later configuration loads another root.
        var trust = _trust;
        var configure = options?.ConfigureWebSocket;
        return new VaskSessionClientOptions
        {
            ClientVersion = options?.ClientVersion ?? string.Empty,
            HttpHandler = trust.Handler,
            ConfigureWebSocket = socket =>
            {
                // The pinned root is applied first, so the caller's own adjustment runs last and
                // sees its result.
                trust.ConfigureWebSocket(socket);
                configure?.Invoke(socket);
            },
            ConnectWebSocket = options?.ConnectWebSocket,
        };
    }

    private static VaskSessionClientOptions WithClientVersion(VaskSessionClientOptions? options)
    {
        // A version given by the caller is kept. Otherwise the options are copied with the
        // application's version, or with empty text when no engine runtime exists.
        if (options is not null && !string.IsNullOrWhiteSpace(options.ClientVersion))
        {
            return options;
        }

        return new VaskSessionClientOptions
        {
            ClientVersion = EngineRuntime.Current is null ? string.Empty : AppInfo.Version,
            HttpHandler = options?.HttpHandler,
            ConfigureWebSocket = options?.ConfigureWebSocket,
            ConnectWebSocket = options?.ConnectWebSocket,
        };
    }

    /// <summary>Handler lists are replaced atomically so any thread may add or remove.</summary>
    private static void SwapHandler(ref Action? field, Action? handler, bool add) => VaskHandlerList.Swap(ref field, handler, add);

    /// <summary>
    /// Gate for the authenticated requests: it yields a non-null client only in the Active state,
    /// so calls made while reconnecting fail at once and are not queued.
    /// </summary>
    private VaskSessionClient EnsureAuthenticated()
        => IsAuthenticated && _client is { } client
            ? client
            : throw new VaskSessionException("INVALID_SESSION", "VASK session is not active.", null, null);

    /// <summary>
    /// An authenticated request with the stored account and token, and the player id when a player
    /// is selected (else empty). Naming <see cref="object"/> as the reply asks for no record.
    /// </summary>
    private async Task<TReply?> SendAuthenticatedAsync<TReply>(
        Func<VaskSessionClient, string, string, string, Task> withoutReply,
        Func<VaskSessionClient, string, string, string, Task<TReply?>> withReply)
        where TReply : class
    {
        var client = EnsureAuthenticated();
        // Account, token and player are read together, so one request cannot mix values from two
        // logins.
        var (account, token, player) = (_accountId, _sessionToken, PlayerId);
        // Matches only object itself; a record type goes on to the reply-reading form below.
        if (typeof(TReply) == typeof(object))
        {
            await WithRestrictionRuleAsync(() => withoutReply(client, account, token, player));
            return null;
        }

        return await WithRestrictionRuleAsync(() => withReply(client, account, token, player));
    }

    /// <summary>A restricted refusal shows the restricted dialog first, then reaches the caller unchanged.</summary>
    private async Task<T> WithRestrictionRuleAsync<T>(Func<Task<T>> call)
    {
        try
        {
            // The await inside the try is needed: returning the task directly would let an
            // asynchronous refusal bypass the catch.
            return await call();
        }
        catch (VaskSessionException ex) when (ex.IsRestricted)
        {
            // Also sets State to Restricted and stops the monitor, so later authenticated calls
            // fail with "INVALID_SESSION" before reaching the service.
            HandleRestriction(ex.Title, ex.Message, ex.EndsAt);
            throw;
        }
    }

    /// <summary>
    /// Wraps a call without a result as one that returns true, so both forms share a single
    /// restriction rule; the value is discarded.
    /// </summary>
    private async Task WithRestrictionRuleAsync(Func<Task> call) => await WithRestrictionRuleAsync(async () =>
    {
        await call();
        return true;
    });
}
