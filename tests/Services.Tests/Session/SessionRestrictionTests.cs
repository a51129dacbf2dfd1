/*
 * Checks that a restriction answers 403 both to a new login and to a request on a session that was
 * already live, and that the old session works again afterwards. The theory runs the same steps
 * for the two ways a restriction ends, moving the manual clock for one and calling LiftRestriction
 * for the other.
 */
using System.Net;

namespace Services.Tests.Session;

/// <summary>A restricted account is refused at login and on its live session until the restriction ends.</summary>
public sealed class SessionRestrictionTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    [Theory]
    [InlineData("its end time passes")]
    [InlineData("it is lifted")]
    public async Task A_restriction_refuses_login_and_the_live_session_until(string end)
    {
        await using var run = await SessionServiceRun.StartAsync();
        var session = await run.LoginAsync("acc-1");
        var bystander = await run.LoginAsync("acc-2");
        var endsAt = run.Clock.GetUtcNow() + Hour;
        await run.State.RestrictAccountAsync("acc-1", "账号受限", "Account locked.", endsAt);

        var login = await run.LoginWithAsync(run.State.IssueAccessToken("acc-1"));
        var request = await run.HeartbeatAsync("acc-1", session);

        foreach (var refused in new[] { login, request })
        {
            Assert.Equal((HttpStatusCode.Forbidden, "LOGIN_RESTRICTED"), (refused.Status, refused.Code));
            // The reply carries the end time as UTC text in whole seconds, formatted here
            // independently of the machine's culture.
            Assert.Equal(("Account locked.", "账号受限", endsAt.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture)), (refused.Text("message"), refused.Text("title"), refused.Text("endsAt")));
        }

        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-2", bystander)).Status);
        // The refused heartbeat must not be counted.
        Assert.Equal(0, run.State.HeartbeatsOf("acc-1").Count);

        if (end == "it is lifted")
        {
            run.State.LiftRestriction("acc-1");
        }
        else
        {
            // One second before the end the session is still refused; the next second lands
            // exactly on endsAt, which already counts as over.
            run.Clock.Advance(Hour - TimeSpan.FromSeconds(1));
            Assert.Equal("LOGIN_RESTRICTED", (await run.HeartbeatAsync("acc-1", session)).Code);
            run.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // The refused login neither replaced the session nor left anything behind.
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", session)).Status);
        // The inner login runs first and replaces the session, so this checks the new token, not
        // the old one.
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", await run.LoginAsync("acc-1"))).Status);
    }

    [Fact]
    public async Task A_restriction_that_has_already_ended_refuses_nothing()
    {
        await using var run = await SessionServiceRun.StartAsync();
        // An end equal to the current time is the boundary case: the restriction is over at that
        // instant.
        await run.State.RestrictAccountAsync("acc-1", "t", "m", run.Clock.GetUtcNow());

        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", await run.LoginAsync("acc-1"))).Status);
    }
}
