/*
 * Ends sessions in each way the runtime distinguishes, by a socket event, by a refused heartbeat
 * and by a refused service call, and checks that they lead to the same result. That result is a
 * terminal state, a monitor that neither beats nor reconnects, and a dialog offering restart and
 * quit. The theories take their cases from the static tables, and AssertTerminalDialog holds the
 * dialog checks two of them share. A last test covers the contrast, a failed login that ends
 * nothing.
 */
using Services.Session;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>Replaced, expired and restricted sessions: their states, the stopped monitor and the dialog.</summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class SessionEndTests
{
    /// <summary>
    /// Midnight UTC is 08:00 in Beijing (UTC+8), the time EndLine expects. The heartbeat case
    /// writes the same instant with a +08:00 offset, so both must give the same text.
    /// </summary>
    private static readonly DateTimeOffset EndsAt = new(2031, 5, 1, 0, 0, 0, TimeSpan.Zero);
    private const string EndLine = "\n\n预计恢复时间：2031-05-01 08:00 北京时间";

    public static TheoryData<string, VaskSessionState, string, string> SocketEvents => new()
    {
        { "session_replaced", VaskSessionState.Replaced, "账号已在其他设备登录", "当前设备已下线。重新登录会将另一台设备挤下线。" },
        { "session_expired", VaskSessionState.Expired, "会话已过期", "请重新登录后继续游戏。" },
        { "forced_logout", VaskSessionState.Restricted, "账号受限", "违规操作。" + EndLine },
    };

    [Theory]
    [MemberData(nameof(SocketEvents))]
    public void A_socket_event_ends_the_session_stops_the_monitor_and_offers_restart_and_quit(string type, VaskSessionState state, string title, string body)
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();

        // A forced logout carries a title, a message and an end time, so it is raised by
        // restricting the account; the other events need only their type.
        f.Await(type == "forced_logout"
            ? f.Host.State.RestrictAccountAsync("acc-1", "账号受限", "违规操作。", EndsAt)
            : f.Host.State.PushEventAsync("acc-1", type));
        f.PumpUntil(() => f.Runtime.State == state, "the state " + state);
        // Four heartbeat intervals pass. Zero heartbeats and a single socket attempt then show
        // that the monitor has stopped and does not reconnect.
        f.Advance(40);

        Assert.Equal((0, 1), (f.Heartbeats(), f.SocketAttempts.Count));
        AssertTerminalDialog(f, title, body);
    }

    public static TheoryData<string, VaskSessionState, string> HeartbeatRefusals => new()
    {
        { """{"code":"SESSION_REPLACED","message":"elsewhere"}""", VaskSessionState.Replaced, "账号已在其他设备登录" },
        { """{"code":"SESSION_EXPIRED","message":"old"}""", VaskSessionState.Expired, "会话已过期" },
        { """{"code":"LOGIN_RESTRICTED","message":"违规操作。","title":"账号受限","endsAt":"2031-05-01T08:00:00+08:00"}""", VaskSessionState.Restricted, "账号受限" },
    };

    [Theory]
    [MemberData(nameof(HeartbeatRefusals))]
    public void A_refused_heartbeat_ends_the_session_the_same_way(string body, VaskSessionState state, string title)
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        f.Host.State.FailNextReply(SessionReplyFault.Json(401, body, "/v1/session/heartbeat"));

        // The first interval brings the heartbeat that is refused; the next three give a monitor
        // that was still running time to open a second socket.
        f.Advance(10);
        f.Advance(30);

        Assert.Equal(state, f.Runtime.State);
        Assert.Single(f.SocketAttempts);
        Assert.Equal(title, f.View.TitleText);
        if (state == VaskSessionState.Restricted)
        {
            Assert.Equal("违规操作。\n\n预计恢复时间：2031-05-01 08:00 北京时间", f.View.BodyText);
        }
    }

    public static TheoryData<string> Calls => new() { "login", "servers", "roles", "select", "get", "post" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_restricted_refusal_of_any_service_call_shows_the_restricted_dialog_and_reaches_the_caller(string call)
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        // Login is the call under test in its own case, so it starts without a session; the others
        // need an active one to get past the runtime's own check.
        if (call != "login")
        {
            f.StartSession();
        }

        var credential = f.Credential();
        // The socket is kept silent, so the restriction can reach the runtime only through the
        // reply to the call.
        f.Await(f.Host.State.RestrictAccountAsync("acc-1", "账号受限", "违规操作。", EndsAt, notifySocket: false));
        var runtime = f.Runtime;
        var none = CancellationToken.None;
        var error = f.Fails<VaskSessionException>(call switch
        {
            "login" => () => runtime.StartSessionAsync(credential, none),
            "servers" => () => runtime.LoadGameServersAsync(none),
            "roles" => () => runtime.LoadPlayerRolesAsync(none),
            "select" => () => runtime.SelectPlayerRoleAsync("s001", none),
            "get" => () => runtime.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", none),
            _ => () => runtime.PostAuthenticatedAsync<object>("/v1/player-roles/select", new VaskSelectPlayerRoleRequest { serverId = "s001" }, none),
        });

        Assert.True(error.IsRestricted);
        Assert.Equal(VaskSessionState.Restricted, f.Runtime.State);
        Assert.False(f.Runtime.IsMonitorRunning);
        AssertTerminalDialog(f, "账号受限", "违规操作。" + EndLine);
    }

    [Fact]
    public void Other_login_failures_leave_the_runtime_connecting_without_a_monitor()
    {
        using var f = RuntimeFixture.Start();
        // The reply has status 200 but a blank token. It counts as a transport failure, so the
        // state stays Connecting, with no monitor and no dialog.
        f.Host.State.FailNextReply(SessionReplyFault.Json(200, """{"accountId":"acc-1","sessionToken":" "}""", "/v1/session/login"));

        var error = f.Fails<VaskSessionTransportException>(() => f.Runtime.StartSessionAsync(f.Credential(), CancellationToken.None));

        Assert.Equal("Session service returned an invalid login response.", error.Message);
        Assert.Equal((VaskSessionState.Connecting, false, false), (f.Runtime.State, f.Runtime.IsMonitorRunning, f.View.IsShown));
    }

    /// <summary>
    /// Clicks the buttons for real, so it must come last in a test. The second click on restart
    /// adds no exit, while quit still works afterwards, hence exactly "restart" and "quit".
    /// </summary>
    private static void AssertTerminalDialog(RuntimeFixture f, string title, string body)
    {
        Assert.True(f.View.IsShown);
        Assert.Equal((title, body), (f.View.TitleText, f.View.BodyText));
        Assert.Equal(("重新启动游戏", "退出游戏"), (f.View.PrimaryCaption, f.View.SecondaryCaption));
        f.Click(f.View.PrimaryButton!);
        f.Click(f.View.PrimaryButton!);
        f.Click(f.View.SecondaryButton!);
        Assert.Equal(new[] { "restart", "quit" }, f.Exits);
    }
}
