using System.Net;
using System.Net.WebSockets;
using Services.Tests.Hosting;

namespace Services.Tests.Session;

/// <summary>
/// An event socket whose client never reads: once its buffers are full a send cannot finish, and
/// the service drops the socket after the send time-out instead of waiting for it, so the
/// account's next login (which tells the old session's sockets it was replaced) goes through.
/// </summary>
public sealed class SessionSendTimeoutTests
{
    [Fact]
    public async Task A_socket_that_never_reads_is_dropped_and_does_not_hold_up_the_next_login()
    {
        await using var run = await ServicesRun.StartAsync();
        var session = run.Services.Session;
        session.SocketSendTimeout = TimeSpan.FromMilliseconds(500);
        var signer = await run.SignInAsync("tap-open-0001");
        var token = await run.StartSessionAsync(signer);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.SetRequestHeader("X-VASK-Account-ID", signer.OpenId);
        socket.Options.RemoteCertificateValidationCallback = HostTrust.Of(run.Host).RemoteCertificateValidationCallback;
        await socket.ConnectAsync(new UriBuilder(run.Host.BaseAddress) { Scheme = "wss", Path = "/v1/session/connect" }.Uri, CancellationToken.None);
        await session.WaitForSocketAsync(signer.OpenId);

        // Never received: pushes go out until the connection's buffers are full and one cannot.
        var message = new byte[1024 * 1024];
        var pushes = 0;
        while (await session.PushRawAsync(signer.OpenId, message, WebSocketMessageType.Binary) == 1)
        {
            Assert.True(++pushes < 1024, "a gigabyte went out to a client that reads nothing");
        }

        var login = await run.SendAsync(HttpMethod.Post, "/v1/session/login",
            $$$"""{"accessToken":{"kid":"{{{signer.Kid}}}","tokenType":"mac","macKey":"{{{signer.MacKey}}}","macAlgorithm":"hmac-sha-256"}}""")
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(0, await session.PushRawAsync(signer.OpenId, [1], WebSocketMessageType.Binary));
    }
}
