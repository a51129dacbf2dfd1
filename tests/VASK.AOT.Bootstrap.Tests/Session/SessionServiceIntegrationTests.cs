/*
 * Exercises VaskSessionClient over real HTTP and web sockets, with each test starting its own
 * service host. The usual path is ClientFor, then LoginAsync, which issues an access token in the
 * service state and trades it for a session; later calls pass that account id and session token.
 * Tests then provoke events through host.State, such as a replacement, restriction, expiry or
 * faulty reply, and check the result or exception the client produces. Socket tests start
 * ListenAsync without awaiting it and wait for the service to see the socket before acting.
 */
using System.Net.WebSockets;
using System.Text;
using Services.Session;
using VASK.AOT.Bootstrap;

namespace VASK.AOT.Bootstrap.Tests.Session;

/// <summary>The client against the local session service on loopback.</summary>
public sealed class SessionServiceIntegrationTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task Login_lists_servers_and_roles_selects_a_role_and_heartbeats()
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");

        Assert.Equal("acc-1", login.accountId);
        Assert.Equal(host.State.HeartbeatIntervalSeconds, login.heartbeatIntervalSeconds);

        var servers = await client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", login.accountId, login.sessionToken, None);
        Assert.Equal(host.State.GameServers.Select(s => s.ServerId), servers!.servers.Select(s => s.serverId));
        Assert.Contains(servers.servers, s => s is { serverId: "s001", status: "open", clientVisible: true, recommended: true });
        // The service also lists servers that are not meant to be shown; leaving them out is up to
        // the caller.
        Assert.Contains(servers.servers, s => !s.clientVisible);

        var before = await client.GetAuthenticatedAsync<VaskPlayerRoleListResponse>("/v1/player-roles", login.accountId, login.sessionToken, None);
        Assert.Empty(before!.roles);

        var select = new VaskSelectPlayerRoleRequest { serverId = "s001" };
        // The same selection is sent twice: the first creates the role, the second returns the
        // existing one with the same player id and created set to false.
        var first = await client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>("/v1/player-roles/select", select, login.accountId, login.sessionToken, None);
        var again = await client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>("/v1/player-roles/select", select, login.accountId, login.sessionToken, None);
        Assert.True(first!.created);
        Assert.False(again!.created);
        Assert.Equal(("s001", "acc-1"), (first.role!.serverId, first.role.accountId));
        Assert.Equal(first.role.playerId, again.role!.playerId);

        var after = await client.GetAuthenticatedAsync<VaskPlayerRoleListResponse>("/v1/player-roles", login.accountId, login.sessionToken, None);
        Assert.Equal(first.role.playerId, Assert.Single(after!.roles).playerId);

        // One heartbeat without a role and one with it: the service counts both and keeps the
        // player id of the latter.
        await client.HeartbeatAsync(login.accountId, login.sessionToken, null, None);
        await client.HeartbeatAsync(login.accountId, login.sessionToken, first.role.playerId, None);
        Assert.Equal((2, first.role.playerId), host.State.HeartbeatsOf("acc-1"));
        Assert.Contains(host.State.Requests, r => r.Path == "/v1/game-servers" && r.HasBearer && r.Headers.ContainsKey("X-VASK-Client-Version"));
    }

    /// <summary>
    /// The codes separate three refusals: a server that is closed to new roles, an id the service
    /// does not know, and a blank id.
    /// </summary>
    [Theory]
    [InlineData("s002", "REGISTRATION_CLOSED")]
    [InlineData("s004", "REGISTRATION_CLOSED")]
    [InlineData("s099", "REGISTRATION_CLOSED")]
    [InlineData("nope", "SERVER_NOT_FOUND")]
    [InlineData(" ", "INVALID_SERVER")]
    public async Task Role_selection_refuses_servers_that_take_no_new_role(string serverId, string code)
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");

        var error = await Assert.ThrowsAsync<VaskSessionException>(() => client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>(
            "/v1/player-roles/select", new VaskSelectPlayerRoleRequest { serverId = serverId }, login.accountId, login.sessionToken, None));

        Assert.Equal(code, error.Code);
    }

    [Fact]
    public async Task A_role_of_another_server_in_the_reply_is_visible_to_the_caller()
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");
        // Replaces the next reply on the selection path with a successful one that names s002
        // although s001 is requested. The client passes it on without an error, so comparing the
        // server is the caller's duty.
        host.State.FailNextReply(SessionReplyFault.Json(200, """{"role":{"playerId":"p-x","serverId":"s002"},"created":false}""", "/v1/player-roles/select"));

        var reply = await client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>(
            "/v1/player-roles/select", new VaskSelectPlayerRoleRequest { serverId = "s001" }, login.accountId, login.sessionToken, None);

        // The runtime accepts a selection only when the role's server is the one it asked for.
        Assert.NotEqual("s001", reply!.role!.serverId);
    }

    [Fact]
    public async Task A_second_login_replaces_the_first_session_on_its_socket_and_its_requests()
    {
        await using var host = await SessionServiceHost.StartAsync();
        var first = ClientFor(host);
        var firstLogin = await LoginAsync(host, first, "acc-1");
        // Left running on purpose: the call ends only when the session does, and its result is
        // awaited after the second login.
        var run = first.ListenAsync(firstLogin.accountId, firstLogin.sessionToken, null, None);
        // Without this wait the second login could come before the socket is connected, and there
        // would be nothing to notify.
        await host.State.WaitForSocketAsync("acc-1");

        var secondLogin = await LoginAsync(host, ClientFor(host), "acc-1");

        Assert.Equal(VaskSessionSocketResult.Replaced, await run);
        // The old token must also fail over plain HTTP, with an error that says replaced, so a
        // client without a socket learns the reason too.
        var error = await Assert.ThrowsAsync<VaskSessionException>(() => first.HeartbeatAsync(firstLogin.accountId, firstLogin.sessionToken, null, None));
        Assert.True(error.IsReplaced);
        Assert.NotEqual(firstLogin.sessionToken, secondLogin.sessionToken);
    }

    [Fact]
    public async Task A_restricted_account_is_refused_with_title_message_and_end_time_and_its_socket_is_told()
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");
        var events = new List<VaskSessionSocketEvent>();
        var run = client.ListenAsync(login.accountId, login.sessionToken, events.Add, None);
        await host.State.WaitForSocketAsync("acc-1");

        // Restricting reaches the account in two ways, both checked below: the open socket gets a
        // forced_logout event, and a new login is refused with the same title and end time.
        await host.State.RestrictAccountAsync("acc-1", "账号受限", "Account locked.", new DateTimeOffset(2031, 5, 1, 8, 0, 0, TimeSpan.Zero));

        Assert.Equal(VaskSessionSocketResult.Restricted, await run);
        // The end time travels as UTC text with a trailing Z and no fraction of a second.
        Assert.Equal(("forced_logout", "账号受限", "2031-05-01T08:00:00Z"), (events[0].type, events[0].title, events[0].endsAt));
        var refused = await Assert.ThrowsAsync<VaskSessionException>(() => LoginAsync(host, client, "acc-1"));
        Assert.True(refused.IsRestricted);
        Assert.Equal(("Account locked.", "账号受限", "2031-05-01T08:00:00Z"), (refused.Message, refused.Title, refused.EndsAt));
    }

    [Fact]
    public async Task An_expired_session_ends_the_socket_run_and_refuses_heartbeats()
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");
        var run = client.ListenAsync(login.accountId, login.sessionToken, null, None);
        await host.State.WaitForSocketAsync("acc-1");

        // Expires the session while its socket is open, so the run has to end by itself with
        // Expired.
        await host.State.ExpireAccountAsync("acc-1");

        Assert.Equal(VaskSessionSocketResult.Expired, await run);
        Assert.True((await Assert.ThrowsAsync<VaskSessionException>(() => client.HeartbeatAsync(login.accountId, login.sessionToken, null, None))).IsExpired);
        // Listening again with the expired session throws a transport exception instead of
        // returning Expired; that result comes from a run that was already connected.
        await Assert.ThrowsAsync<VaskSessionTransportException>(() => client.ListenAsync(login.accountId, login.sessionToken, null, None));
    }

    [Fact]
    public async Task Pushed_events_arrive_in_fragments_binary_is_skipped_and_a_close_ends_the_run()
    {
        await using var host = await SessionServiceHost.StartAsync();
        // Pushed messages are cut into 7-byte pieces. The three Chinese characters take 9 bytes in
        // UTF-8, so their text spans pieces and a cut can fall inside a character; decoding must
        // wait for the whole message.
        host.State.SocketFragmentBytes = 7;
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");
        var seen = new List<string>();
        var twoEvents = new TaskCompletionSource();
        var run = client.ListenAsync(login.accountId, login.sessionToken, e =>
        {
            seen.Add(e.type + ":" + e.message);
            // Tests for exactly two, because SetResult throws when called a second time.
            if (seen.Count == 2)
            {
                twoEvents.SetResult();
            }
        }, None);
        await host.State.WaitForSocketAsync("acc-1");

        await host.State.PushEventAsync("acc-1", "mail_changed", message: "新邮件");
        // If binary data were parsed, this event would end the run as Replaced. Expecting
        // Disconnected and just two events shows that it was skipped.
        await host.State.PushRawAsync("acc-1", Encoding.UTF8.GetBytes("""{"type":"session_replaced"}"""), WebSocketMessageType.Binary);
        // At 7 bytes a piece, 9000 characters need at least 1286 pieces, which tests that the
        // client gathers a long message completely.
        await host.State.PushEventAsync("acc-1", "profile", message: new string('x', 9000));
        // The close is sent only after both events have been handled, so it cannot cut the run
        // short before they are seen.
        await twoEvents.Task;
        await host.State.CloseSocketsAsync("acc-1");

        Assert.Equal(VaskSessionSocketResult.Disconnected, await run);
        Assert.Equal(new[] { "mail_changed:新邮件", "profile:" + new string('x', 9000) }, seen);
    }

    /// <summary>
    /// Each row pairs a reply with the outcome text built in the test below. A server error and an
    /// empty body become transport exceptions, a no-content reply gives null, text that is not JSON
    /// lets JsonException through unwrapped, and a JSON refusal becomes a session exception with
    /// its code, title and end time.
    /// </summary>
    public static TheoryData<SessionReplyFault, string> Faults => new()
    {
        { SessionReplyFault.ServerError(502), "transport: Session service returned HTTP 502." },
        { SessionReplyFault.NoContent(), "none" },
        { SessionReplyFault.EmptyBody(), "transport: Session service returned an empty response." },
        { SessionReplyFault.NotJson(), "json" },
        { SessionReplyFault.Json(403, """{"code":"LOGIN_RESTRICTED","message":"m","title":"t","endsAt":"2031-01-01T00:00:00Z"}"""), "session: LOGIN_RESTRICTED/t/2031-01-01T00:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Injected_replies_reach_the_caller_as_the_reply_rules_say(SessionReplyFault fault, string expected)
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);
        var login = await LoginAsync(host, client, "acc-1");
        // Queued after the login, which would otherwise use up the fault itself.
        host.State.FailNextReply(fault);

        string outcome;
        try
        {
            var reply = await client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", login.accountId, login.sessionToken, None);
            outcome = reply is null ? "none" : "result";
        }
        catch (VaskSessionException error)
        {
            outcome = $"session: {error.Code}/{error.Title}/{error.EndsAt}";
        }
        catch (VaskSessionTransportException error)
        {
            outcome = "transport: " + error.Message;
        }
        catch (System.Text.Json.JsonException)
        {
            outcome = "json";
        }

        Assert.Equal(expected, outcome);
        // The fault applies to one reply, and the client must remain usable: the same request now
        // succeeds.
        Assert.NotNull(await client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", login.accountId, login.sessionToken, None));
    }

    [Fact]
    public async Task A_delayed_reply_times_out_as_a_transport_failure()
    {
        await using var host = await SessionServiceHost.StartAsync();
        // The login has to finish within these 3 seconds, so the delay is switched on only
        // afterwards.
        var client = ClientFor(host, timeoutSeconds: 3);
        var login = await LoginAsync(host, client, "acc-1");
        // Ten times the client's limit, so the time-out comes first. The caller's token is never
        // cancelled, and the failure must appear as a transport exception, not as a cancellation.
        host.State.ReplyDelay = TimeSpan.FromSeconds(30);

        await Assert.ThrowsAsync<VaskSessionTransportException>(() => client.HeartbeatAsync(login.accountId, login.sessionToken, null, None));
    }

    /// <summary>
    /// With validToken false the made-up token is refused at login and the account header goes
    /// unused. With it true, acc-1 logs in properly and then sends its session token under the name
    /// acc-2.
    /// </summary>
    [Theory]
    [InlineData(false, "acc-1", "INVALID_ACCESS_TOKEN")]
    [InlineData(true, "acc-2", "ACCOUNT_MISMATCH")]
    public async Task Unknown_tokens_and_foreign_account_headers_are_refused(bool validToken, string accountHeader, string code)
    {
        await using var host = await SessionServiceHost.StartAsync();
        var client = ClientFor(host);

        // The lambda covers the login as well, because the two rows fail at different calls.
        var error = await Assert.ThrowsAsync<VaskSessionException>(async () =>
        {
            if (!validToken)
            {
                await client.LoginAsync(new VaskSessionCredential("kid", "mac", "made-up", "hmac-sha-1"), None);
                // Reached only if the service accepts the made-up token; nothing is thrown then
                // and the assertion fails.
                return;
            }

            var login = await LoginAsync(host, client, "acc-1");
            await client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", accountHeader, login.sessionToken, None);
        });

        Assert.Equal(code, error.Code);
    }

    // A generous time-out: the in-process service shares the machine with the other tests. The
    // time-out test passes its own short one.
    private static VaskSessionClient ClientFor(SessionServiceHost host, int timeoutSeconds = 15) =>
        new(SessionTestSettings.ForBase(host.BaseUrl, timeoutSeconds), new VaskSessionClientOptions { ClientVersion = "1.0.0" });

    /// <summary>
    /// Logs in with a token newly issued by the service state, so no outside login is needed.
    /// Calling it again for the same account replaces that account's earlier session, which the
    /// replacement test relies on.
    /// </summary>
    private static async Task<VaskSessionLoginResponse> LoginAsync(SessionServiceHost host, VaskSessionClient client, string accountId)
    {
        var token = host.State.IssueAccessToken(accountId);
        var reply = await client.LoginAsync(new VaskSessionCredential(token.Kid, token.TokenType, token.MacKey, token.MacAlgorithm), None);
        return reply!;
    }
}
