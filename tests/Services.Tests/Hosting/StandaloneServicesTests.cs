/*
 * Runs the host as a real process and checks what only a whole process can show: its exit code,
 * its reaction to a signal and the effect of a command-line switch. The first test logs in through
 * the controls, opens an event socket, terminates the host and follows the closing handshake to
 * the exit. The second asks for a control route on a host started without the switch.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using Services.Session;

namespace Services.Tests.Hosting;

/// <summary>
/// The services started on their own, as the README shows: their test controls over HTTP when
/// switched on, and a clean stop on SIGTERM.
/// </summary>
public sealed class StandaloneServicesTests
{
    [Fact]
    public async Task Sigterm_closes_event_sockets_with_1001_and_the_host_exits_within_its_drain_time()
    {
        await using var services = await StandaloneServicesProcess.StartAsync("--controls");
        using var http = services.CreateClient();
        const string accountId = "acc-1";
        var session = await StandaloneServicesProcess.LoginThroughControlsAsync(http, accountId);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + session);
        socket.Options.SetRequestHeader(SessionServiceEndpoints.AccountHeader, accountId);
        socket.Options.RemoteCertificateValidationCallback = HostTrust.OfRoot(services.RootCertificate).RemoteCertificateValidationCallback;
        await socket.ConnectAsync(new UriBuilder(services.BaseAddress) { Scheme = "wss", Path = "/v1/session/connect" }.Uri, CancellationToken.None);
        // Left pending before the signal is sent, so the close frame has a reader waiting for it.
        var receive = socket.ReceiveAsync(new byte[1024], CancellationToken.None);

        services.Terminate();

        var frame = await receive.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(WebSocketMessageType.Close, frame.MessageType);
        // EndpointUnavailable is close code 1001.
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, frame.CloseStatus);
        // Sends the client's half of the closing handshake. The server's frame has already
        // arrived, so there is nothing more to wait for.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        await services.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // A process ended by the signal itself would report a non-zero code, so zero shows that it
        // handled the signal and finished normally.
        Assert.Equal(0, services.Process.ExitCode);
    }

    [Fact]
    public async Task Without_the_switch_there_are_no_controls()
    {
        await using var services = await StandaloneServicesProcess.StartAsync();
        using var http = services.CreateClient();

        // The same request succeeds in LoginThroughControlsAsync when the switch is on, so the 404
        // comes from the missing switch.
        using var reply = await http.PostAsJsonAsync("/_controls/session/access-tokens", new { accountId = "acc-1" });

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
