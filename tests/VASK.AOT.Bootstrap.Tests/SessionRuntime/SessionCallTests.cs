/*
 * Checks what callers of the session runtime can rely on: refusal before login, role selection and
 * the header it brings, mail events, a changed configuration and the static bridge. Each test
 * starts its own RuntimeFixture against an in-process host, logs in with StartSession where a
 * session is needed, then runs calls through Run or Fails. The results are read from both sides,
 * from the runtime's properties and from the requests and heartbeats the host recorded. Advance
 * lets timed work such as heartbeats and reconnects come due.
 */
using Services.Session;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>Authenticated calls, role selection, the identity values and the bridge.</summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class SessionCallTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public void Authenticated_calls_are_refused_before_a_session_is_active()
    {
        using var f = RuntimeFixture.Start();
        var runtime = f.Runtime;
        // Kept as delegates so that no call starts until Fails invokes it, one at a time.
        var calls = new Func<Task>[]
        {
            () => runtime.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", None),
            () => runtime.PostAuthenticatedAsync<object>("/v1/x", null, None),
            () => runtime.LoadGameServersAsync(None),
            () => runtime.LoadPlayerRolesAsync(None),
            () => runtime.SelectPlayerRoleAsync("s001", None),
        };

        foreach (var call in calls)
        {
            var error = f.Fails<VaskSessionException>(call);
            Assert.Equal(("INVALID_SESSION", "VASK session is not active."), (error.Code, error.Message));
        }

        // No recorded request means the refusal happens inside the runtime, before anything is
        // sent. The check stands ahead of the login attempt below, which is refused for its null
        // credential with a different code.
        Assert.Empty(f.Host.State.Requests);
        Assert.Equal("INVALID_CREDENTIAL", f.Fails<VaskSessionException>(() => runtime.StartSessionAsync(null, None)).Code);
    }

    [Fact]
    public void Selecting_a_role_trims_the_id_and_sends_the_player_header_from_then_on()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        var changes = 0;
        f.Runtime.PlayerProfileChanged += () => changes++;

        var role = f.Run(() => f.Runtime.SelectPlayerRoleAsync("  s001 ", None));
        // One full heartbeat interval passes after the selection, so the last heartbeat the host
        // saw must already carry the player ID.
        f.Advance(10);
        // Sent last on purpose: the header checks below read Requests[^1] and expect this call
        // there.
        f.Run(() => f.Runtime.GetAuthenticatedAsync<object>("/v1/game-servers", None));

        Assert.Equal(("s001", role.playerId, role.playerId), (f.Runtime.ServerId, f.Runtime.PlayerId, f.Host.State.HeartbeatsOf("acc-1").LastPlayerId));
        Assert.Equal(role.playerId, f.Host.State.Requests[^1].Headers["X-VASK-Player-ID"]);
        // The selection request itself goes out without the header, since no player is known until
        // its reply arrives.
        Assert.DoesNotContain(f.Host.State.Requests, r => r.Path == "/v1/player-roles/select" && r.Headers.ContainsKey("X-VASK-Player-ID"));
        // The hashed text joins account, server and player with colons, and uses the trimmed
        // server ID: "acc-1:s001:" followed by the player ID.
        Assert.Equal(VaskSessionRuntime.ComputeAccountIdentityHash("acc-1:s001:" + role.playerId), f.Runtime.PlayerIdentityHash);
        Assert.Equal("2.3.4", f.Host.State.Requests[^1].Headers["X-VASK-Client-Version"]);

        // The name is trimmed and a null avatar is stored as an empty string. The handler was
        // added before the selection, so the count of 2 is one for the selection and one for this
        // change.
        f.OnMainThread(() => f.Runtime.ApplyCurrentRoleProfile("  新名字 ", null));
        Assert.Equal(("新名字", "", 2), (f.Runtime.CurrentRole!.displayName, f.Runtime.CurrentRole.avatarId, changes));
    }

    /// <summary>
    /// Three ways a 200 reply can be unusable: a server ID that differs from the requested "s001"
    /// only in case, a blank player ID, and no role at all.
    /// </summary>
    [Theory]
    [InlineData("""{"role":{"playerId":"p-x","serverId":"S001"}}""")]
    [InlineData("""{"role":{"playerId":" ","serverId":"s001"}}""")]
    [InlineData("""{"created":true}""")]
    public void A_selection_reply_without_a_valid_role_for_that_server_keeps_the_previous_role(string reply)
    {
        using var f = RuntimeFixture.Start();
        f.StartSession();
        var first = f.Run(() => f.Runtime.SelectPlayerRoleAsync("s001", None));
        // Queued only after the first selection, so that one succeeds and leaves a role which the
        // bad reply could overwrite.
        f.Host.State.FailNextReply(SessionReplyFault.Json(200, reply, "/v1/player-roles/select"));

        var error = f.Fails<VaskSessionTransportException>(() => f.Runtime.SelectPlayerRoleAsync("s001", None));

        Assert.Equal("Session service returned an invalid player role.", error.Message);
        Assert.Same(first, f.Runtime.CurrentRole);
    }

    [Fact]
    public void Blank_server_ids_and_profile_changes_without_a_role_are_refused()
    {
        using var f = RuntimeFixture.Start();
        f.StartSession();

        var blank = f.Fails<ArgumentException>(() => f.Runtime.SelectPlayerRoleAsync(" ", None));
        var profile = Assert.Throws<InvalidOperationException>(() => f.Runtime.ApplyCurrentRoleProfile("a", "b"));

        // ArgumentException appends the parameter name to its message, so only the start of the
        // text is compared.
        Assert.Equal(("serverId", true), (blank.ParamName, blank.Message.StartsWith("Game server ID is required.", StringComparison.Ordinal)));
        Assert.Equal("Player role must be selected before updating its profile.", profile.Message);
    }

    [Fact]
    public void A_mail_changed_event_reaches_the_handlers_on_the_main_thread_and_a_failing_handler_only_costs_a_reconnect()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        var onMainThread = new List<bool>();
        Action record = () => onMainThread.Add(f.Engine.IsMainThread);
        Action fail = () => throw new InvalidOperationException("handler broke");
        f.Runtime.MailChanged += record;

        f.Await(f.Host.State.PushEventAsync("acc-1", "mail_changed"));
        f.PumpUntil(() => onMainThread.Count == 1, "the mail event");
        // Added after the recording handler, and delegates run in the order they were added. The
        // second event is therefore recorded before this one throws, which gives the two entries
        // checked at the end.
        f.Runtime.MailChanged += fail;
        f.Await(f.Host.State.PushEventAsync("acc-1", "mail_changed"));
        f.PumpUntil(() => f.Runtime.State == VaskSessionState.Reconnecting, "the reconnect");
        f.Settle();
        // Removed before time moves on, so the reopened connection has no failing handler. The two
        // socket attempts are the first connection and a single reconnect.
        f.Runtime.MailChanged -= fail;
        f.Advance(11);

        Assert.Equal(new[] { true, true }, onMainThread);
        Assert.Equal((VaskSessionState.Active, 2), (f.Runtime.State, f.SocketAttempts.Count));
    }

    [Fact]
    public void A_second_configuration_keeps_the_session_and_the_dialog_but_uses_a_new_client()
    {
        using var f = RuntimeFixture.Start();
        f.StartSession();
        var role = f.Run(() => f.Runtime.SelectPlayerRoleAsync("s001", None));
        var view = f.View;
        // An address where the test runs no service. The transport error below shows that calls
        // use the new settings, while state, account, role and dialog stay as they were.
        var moved = SessionTestSettingsFor("http://127.0.0.1:1");

        f.OnMainThread(() => Assert.Same(f.Runtime, VaskSessionRuntime.GetOrCreate(moved, null)));

        Assert.Equal((VaskSessionState.Active, "acc-1", role.playerId), (f.Runtime.State, f.Runtime.AccountId, f.Runtime.PlayerId));
        Assert.Same(view, f.Runtime.BlockView);
        Assert.IsType<VaskSessionTransportException>(f.Fails<VaskSessionTransportException>(() => f.Runtime.LoadGameServersAsync(None)));
        Assert.Throws<ArgumentNullException>(() => VaskSessionRuntime.GetOrCreate(null, RuntimeFixture.Template));
    }

    [Fact]
    public void The_bridge_keeps_one_runtime_and_a_runtime_registered_first_stays_in_use()
    {
        using var f = RuntimeFixture.Start();
        var runtime = f.Runtime;
        var foreign = new ForeignRuntime();

        Assert.Equal(1, VaskSessionRuntimeBridge.ContractVersion);
        Assert.Same(runtime, VaskSessionRuntimeBridge.Current);
        // Registering the current runtime again is accepted; only a different one is refused.
        VaskSessionRuntimeBridge.RegisterV1(runtime);
        Assert.Throws<ArgumentNullException>(() => VaskSessionRuntimeBridge.RegisterV1(null!));
        Assert.Equal("An VASK session runtime is already registered.", Assert.Throws<InvalidOperationException>(() => VaskSessionRuntimeBridge.RegisterV1(foreign)).Message);
        // Unregistering a runtime that is not the current one changes nothing.
        VaskSessionRuntimeBridge.UnregisterV1(foreign);
        Assert.Same(runtime, VaskSessionRuntimeBridge.Current);

        // The current runtime has to leave first, or registering the foreign one would throw as
        // above. GetOrCreate then fails instead of replacing the foreign runtime.
        VaskSessionRuntimeBridge.UnregisterV1(runtime);
        VaskSessionRuntimeBridge.RegisterV1(foreign);
        f.OnMainThread(() => Assert.Throws<InvalidOperationException>(() => VaskSessionRuntime.GetOrCreate(f.Settings, null)));
        Assert.Same(foreign, VaskSessionRuntimeBridge.Current);
    }

    private static VaskSessionSettings SessionTestSettingsFor(string baseUrl) => Session.SessionTestSettings.ForBase(baseUrl, 15);
}
