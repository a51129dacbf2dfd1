/*
 * Moves a manual clock around a session's expiry and checks which requests still pass. The first
 * test walks up to the limit twice, with a heartbeat between, and then steps onto it. The second
 * takes three ways for a token to have no live session and expects the same refusal from each,
 * followed by a working login.
 */
using System.Net;

namespace Services.Tests.Session;

/// <summary>How long a session lives, and which bearer tokens read as expired.</summary>
public sealed class SessionLifetimeTests
{
    [Fact]
    public async Task A_session_lives_its_lifetime_and_each_heartbeat_starts_it_afresh()
    {
        await using var run = await SessionServiceRun.StartAsync();
        // Ten minutes is the 600 seconds that the login and heartbeat replies must report.
        run.State.SessionLifetime = TimeSpan.FromMinutes(10);
        var login = await run.LoginWithAsync(run.State.IssueAccessToken("acc-1"));
        var token = login.Text("sessionToken");
        Assert.Equal(600, login.Body.GetProperty("expiresInSeconds").GetInt32());

        run.Clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        var heartbeat = await run.HeartbeatAsync("acc-1", token);
        Assert.Equal((HttpStatusCode.OK, 600), (heartbeat.Status, heartbeat.Body.GetProperty("expiresInSeconds").GetInt32()));

        // Nearly twice the lifetime since login, but within one lifetime of the heartbeat.
        run.Clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        // It is now 19:58 after login and 9:59 after the heartbeat.
        Assert.Equal(HttpStatusCode.OK, (await run.SendAsync(HttpMethod.Get, "/v1/game-servers", bearer: token, accountId: "acc-1")).Status);

        // Exactly ten minutes after the heartbeat the session is over, so the limit itself is
        // already too late. It also shows that the GET one second earlier did not extend the
        // session as a heartbeat does.
        run.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await run.SendAsync(HttpMethod.Get, "/v1/game-servers", bearer: token, accountId: "acc-1");
        var late = await run.HeartbeatAsync("acc-1", token);

        Assert.Equal((HttpStatusCode.Unauthorized, "SESSION_EXPIRED"), (expired.Status, expired.Code));
        Assert.Equal((HttpStatusCode.Unauthorized, "SESSION_EXPIRED"), (late.Status, late.Code));
        // Only the accepted heartbeat counts; the late one was refused and left no trace.
        Assert.Equal(1, run.State.HeartbeatsOf("acc-1").Count);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("logged out")]
    [InlineData("ended by the service")]
    public async Task A_token_without_a_live_session_reads_as_expired_and_a_new_login_works(string how)
    {
        await using var run = await SessionServiceRun.StartAsync();
        var token = await run.LoginAsync("acc-1");
        switch (how)
        {
            case "unknown":
                // The real session stays live here; only the token sent is unknown.
                token = "not-a-session-of-this-service";
                break;
            case "logged out":
                var logout = await run.SendAsync(HttpMethod.Post, "/v1/session/logout", """{"accountId":"acc-1"}""", token);
                Assert.Equal(HttpStatusCode.NoContent, logout.Status);
                break;
            default:
                await run.State.ExpireAccountAsync("acc-1");
                break;
        }

        // Sent before the new login, so the reply concerns the old token alone and not one that a
        // later session has replaced.
        var refused = await run.HeartbeatAsync("acc-1", token);
        var again = await run.LoginAsync("acc-1");

        Assert.Equal((HttpStatusCode.Unauthorized, "SESSION_EXPIRED"), (refused.Status, refused.Code));
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", again)).Status);
    }
}
