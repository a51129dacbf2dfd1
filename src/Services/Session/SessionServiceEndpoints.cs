using System.Net.WebSockets;
using Services.Http;
using Services.Sockets;

namespace Services.Session;

/// <summary>
/// The session service's HTTP endpoints and its event socket. Hosts map it with
/// <see cref="MapSessionService"/>; the host's WebSocket middleware is switched on here when the
/// route builder is also the application.
/// </summary>
public static class SessionServiceEndpoints
{
    public const string AccountHeader = "X-VASK-Account-ID";
    public const string PlayerHeader = "X-VASK-Player-ID";
    public const string ClientVersionHeader = "X-VASK-Client-Version";


    /// <summary>The client sends the event socket nothing but its close; no message of its is near this size.</summary>
    private const int MaxIncomingMessageBytes = 16 * 1024;

    public static void MapSessionService(this IEndpointRouteBuilder app, SessionServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        if (app is IApplicationBuilder builder)
        {
            builder.UseWebSockets();
        }

        // A stopping host says goodbye on every event socket (1001) instead of dropping it.
        var lifetime = app.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopping.Register(() => state.Sockets.CloseAllAsync(WebSocketCloseStatus.EndpointUnavailable, "service stopping").Wait(TimeSpan.FromSeconds(2)));

        var pipeline = state.Pipeline;
        var signedIn = new SessionAuthentication(state);
        var player = new SessionAuthentication(state, requirePlayer: true);

        app.MapService("POST", "/v1/session/login", pipeline, async (_, call) =>
        {
            var token = call.Body.Object("accessToken");
            var kid = RequestBody.TextOf(token, "kid", "accessToken");
            var macKey = RequestBody.TextOf(token, "macKey", "accessToken");
            var tokenType = RequestBody.TextOf(token, "tokenType", "accessToken");
            var macAlgorithm = RequestBody.TextOf(token, "macAlgorithm", "accessToken");
            if (kid.Length == 0 || macKey.Length == 0)
            {
                return SessionReply.Error(400, "INVALID_ACCESS_TOKEN", "An access token with key id and MAC key is required.");
            }

            var (reply, replaced) = state.Protocol.Login(new SessionAccessToken(kid, tokenType, macKey, macAlgorithm));
            if (replaced is not null)
            {
                // Each send has a time-out, so a socket of the replaced session that does not read
                // delays this login by that time-out at most.
                await state.Sockets.NotifyReplacedAsync(replaced, CancellationToken.None);
            }

            return reply;
        });

        app.MapService("POST", "/v1/session/heartbeat", pipeline, (context, call) =>
            state.Protocol.Heartbeat(Session(call), call.Body.Text("accountId"), context.Request.Headers[PlayerHeader].ToString()))
            .AddEndpointFilter(signedIn);

        app.MapService("POST", "/v1/session/logout", pipeline, async (context, call) =>
        {
            var session = Session(call);
            state.Protocol.Logout(session);
            await state.Sockets.CloseAsync(session.AccountId, session.Token, context.RequestAborted);
            return ServiceReply.NoContent;
        }).AddEndpointFilter(new SessionAuthentication(state, requireAccount: false));

        app.MapService("GET", "/v1/game-servers", pipeline, (_, _) => state.Roles.ListServers()).AddEndpointFilter(signedIn);

        app.MapService("GET", "/v1/player-roles", pipeline, (_, call) => state.Roles.ListRoles(call.AccountId)).AddEndpointFilter(signedIn);

        app.MapService("POST", "/v1/player-roles/select", pipeline, (_, call) => state.Roles.SelectRole(call.AccountId, call.Body.Text("serverId")))
            .AddEndpointFilter(signedIn);

        app.MapService("GET", "/v1/player/profile", pipeline, (_, call) => state.Roles.Profile(call.AccountId, call.PlayerId)).AddEndpointFilter(player);

        app.Map("/v1/session/connect", context => ConnectAsync(context, state, signedIn));
    }

    /// <summary>The session record the authentication filter found.</summary>
    internal static SessionRecord Session(ServiceCall call) => (SessionRecord)call.Principal!;

    /// <summary>The event socket: authenticated by bearer and account header before the upgrade.</summary>
    private static async Task ConnectAsync(HttpContext context, SessionServiceState state, SessionAuthentication authentication)
    {
        var notSocket = SessionReply.Error(400, "WEBSOCKET_REQUIRED", "This address only accepts WebSocket connections.");
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await notSocket.ExecuteAsync(context);
            return;
        }

        if (authentication.Check(context, out var session, out _) is { } refused)
        {
            await refused.ExecuteAsync(context);
            return;
        }

        using var watched = await WatchedSocket.AcceptAsync(context, MaxIncomingMessageBytes);
        if (watched is null)
        {
            await notSocket.ExecuteAsync(context);
            return;
        }

        var socket = watched.Socket;
        var connection = state.Sockets.Add(session!, socket);
        try
        {
            var buffer = new byte[4096];
            var messageBytes = 0L;
            while (socket.State == WebSocketState.Open)
            {
                // The client sends nothing but a close; anything else is read and dropped. A frame
                // larger than any the client sends ends the socket with 1009 unread, an unmasked
                // one with 1002.
                var (frame, broken) = await watched.ReceiveAsync(new ArraySegment<byte>(buffer), context.RequestAborted);
                if (broken is { } status)
                {
                    await connection.CloseAsync(status, status == WebSocketCloseStatus.ProtocolError ? "frames must be masked" : "message too big", CancellationToken.None);
                    break;
                }

                if (frame!.MessageType == WebSocketMessageType.Close)
                {
                    await connection.CloseAsync(CancellationToken.None);
                    break;
                }

                messageBytes = frame.EndOfMessage ? 0 : messageBytes + frame.Count;
                if (messageBytes > MaxIncomingMessageBytes)
                {
                    await connection.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away without a close handshake; that is how it ends a run.
        }
        finally
        {
            state.Sockets.Remove(connection);
        }
    }
}
