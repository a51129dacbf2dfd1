/*
 * Checks what happens to a session when its account logs in again or when it expires before the
 * next login. Each test starts its own host through SessionServiceRun, keeps the token of the
 * first login, and then looks at the HTTP replies or the event socket of that ended session. Where
 * a socket is involved it is connected before the session ends, so that the closing event has
 * somewhere to arrive; ReceiveTextAsync reads that event.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Services.Tests.Session;

/// <summary>A newer login of the same account replaces the live session.</summary>
public sealed class SessionReplacementTests
{
    [Fact]
    public async Task A_second_login_replaces_the_first_session_on_every_endpoint_and_tells_its_socket()
    {
        await using var run = await SessionServiceRun.StartAsync();
        var first = await run.LoginAsync("acc-1");
        // A bystander account: its heartbeat at the end shows that replacing acc-1 leaves other
        // accounts alone.
        var other = await run.LoginAsync("acc-2");
        using var socket = await run.ConnectAsync("acc-1", first);

        var second = await run.LoginAsync("acc-1");

        using (var notice = JsonDocument.Parse(await ReceiveTextAsync(socket)))
        {
            Assert.Equal("session_replaced", notice.RootElement.GetProperty("type").GetString());
        }

        // These go out with the first token. Logout is in the list too, so an old client cannot
        // end the newer session.
        foreach (var (method, path, body) in new[]
        {
            (HttpMethod.Post, "/v1/session/heartbeat", """{"accountId":"acc-1"}"""),
            (HttpMethod.Get, "/v1/game-servers", null),
            (HttpMethod.Get, "/v1/player-roles", null),
            (HttpMethod.Post, "/v1/player-roles/select", """{"serverId":"s001"}"""),
            (HttpMethod.Post, "/v1/session/logout", """{"accountId":"acc-1"}"""),
        })
        {
            var refused = await run.SendAsync(method, path, body, first, "acc-1");
            Assert.True((HttpStatusCode.Unauthorized, "SESSION_REPLACED") == (refused.Status, refused.Code), $"{method} {path}: {refused.Status} {refused.Code}");
        }

        // The refused select call must have no effect, so no role exists.
        Assert.Empty(run.State.RolesOf("acc-1"));
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", second)).Status);
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-2", other)).Status);
        // One heartbeat is counted, the one sent with the second token; the refused one from the
        // loop must not be recorded.
        Assert.Equal(1, run.State.HeartbeatsOf("acc-1").Count);
    }

    [Theory]
    [InlineData("replaced", "session_replaced")]
    [InlineData("expired", "session_expired")]
    public async Task An_ended_sessions_socket_is_closed_after_its_event_and_gets_nothing_of_the_next_session(string end, string eventType)
    {
        await using var run = await SessionServiceRun.StartAsync();
        var first = await run.LoginAsync("acc-1");
        using var oldSocket = await run.ConnectAsync("acc-1", first);

        if (end == "replaced")
        {
            await run.LoginAsync("acc-1");
        }
        else
        {
            await run.State.ExpireAccountAsync("acc-1");
            await run.LoginAsync("acc-1");
        }

        // The new session has no socket, so the push reaches none and returns 0.
        var pushed = await run.State.PushEventAsync("acc-1", "mail_changed");

        using (var notice = JsonDocument.Parse(await ReceiveTextAsync(oldSocket)))
        {
            Assert.Equal(eventType, notice.RootElement.GetProperty("type").GetString());
        }

        // Had the old socket still been subscribed, mail_changed would arrive here as a text frame
        // instead of the close.
        var next = await oldSocket.ReceiveAsync(new byte[1024], CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, next.MessageType);
        Assert.Equal(0, pushed);
    }

    [Fact]
    public async Task A_replaced_session_stays_replaced_once_its_lifetime_is_over()
    {
        await using var run = await SessionServiceRun.StartAsync();
        var first = await run.LoginAsync("acc-1");
        var second = await run.LoginAsync("acc-1");

        // Both sessions are now past their lifetime, yet the older one must still report why it
        // ended first.
        run.Clock.Advance(run.State.SessionLifetime);

        Assert.Equal("SESSION_REPLACED", (await run.HeartbeatAsync("acc-1", first)).Code);
        Assert.Equal("SESSION_EXPIRED", (await run.HeartbeatAsync("acc-1", second)).Code);
    }

    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket)
    {
        using var message = new MemoryStream();
        var buffer = new byte[1024];
        WebSocketReceiveResult frame;
        do
        {
            frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
            // A close frame fails the test here instead of being read as an empty text.
            Assert.Equal(WebSocketMessageType.Text, frame.MessageType);
            message.Write(buffer, 0, frame.Count);
        }
        while (!frame.EndOfMessage);

        return Encoding.UTF8.GetString(message.ToArray());
    }
}
