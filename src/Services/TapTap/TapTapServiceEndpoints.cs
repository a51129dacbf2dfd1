using System.Net.WebSockets;
using Services.Http;
using Services.Session;
using Services.Sockets;

namespace Services.TapTap;

/// <summary>
/// The TapTap stand-in's endpoints under "/taptap/v1": the account list and login for registered
/// games, the analytics user id, the compliance socket and the cloud archives of a signed-in account.
/// </summary>
public static class TapTapServiceEndpoints
{
    public const string ClientIdHeader = "X-TapTap-Client-Id";
    public const string ClientTokenHeader = "X-TapTap-Client-Token";

    /// <summary>A start-up message is a small JSON text; nothing the SDK sends is near this size.</summary>
    private const int MaxSocketMessageBytes = 16 * 1024;

    /// <summary>The analytics channel is a short name from the game's options.</summary>
    private const int MaxChannelLength = 64;

    private static readonly string[] KnownScopes = ["basic_info", "public_profile"];

    public static void MapTapTapService(this IEndpointRouteBuilder app, TapTapServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        if (app is IApplicationBuilder builder)
        {
            builder.UseWebSockets();
        }

        // A stopping host closes every compliance socket (1001) instead of dropping it.
        var lifetime = app.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopping.Register(() => state.CloseAllComplianceSocketsAsync(WebSocketCloseStatus.EndpointUnavailable, "service stopping").Wait(TimeSpan.FromSeconds(2)));

        var pipeline = state.Pipeline;
        var game = new TapTapClientCheck(state, pipeline);

        app.MapService("GET", "/taptap/v1/accounts", pipeline, (_, _) =>
            ServiceReply.Ok(new { accounts = state.Accounts.Select(a => new { name = a.Name, openId = a.OpenId }) }))
            .AddEndpointFilter(game);

        app.MapService("POST", "/taptap/v1/login", pipeline, (context, call) =>
        {
            var scopes = call.Body.Texts("scopes") ?? [];
            if (scopes.Count == 0 || scopes.Any(s => !KnownScopes.Contains(s, StringComparer.Ordinal)))
            {
                return pipeline.Error(400, "INVALID_SCOPE", "Login needs one or more of the scopes basic_info and public_profile.");
            }

            if (state.FindAccount(call.Body.Text("openId")) is not { } account)
            {
                return pipeline.Error(404, "ACCOUNT_NOT_FOUND", "There is no TapTap account with this open id.");
            }

            var (kid, tokenType, macKey, macAlgorithm) = state.IssueAccessToken(account.OpenId, context.Request.Headers[ClientIdHeader].ToString());
            return ServiceReply.Ok(new
            {
                openId = account.OpenId,
                unionId = account.UnionId,
                name = account.Name,
                accessToken = new { kid, tokenType, macKey, macAlgorithm },
            });
        }).AddEndpointFilter(game);

        app.MapService("POST", "/taptap/v1/events/user", pipeline, (_, call) =>
        {
            var userId = call.Body.Text("userId");
            var channel = call.Body.Text("channel");
            if (userId.Length == 0)
            {
                return pipeline.Error(400, "INVALID_USER", "A user id is required.");
            }

            if (channel.Length > MaxChannelLength)
            {
                return pipeline.Error(400, "INVALID_CHANNEL", $"The channel is longer than {MaxChannelLength} characters.");
            }

            return state.RecordEventUser(userId, channel)
                ? ServiceReply.NoContent
                : pipeline.Error(404, "USER_NOT_FOUND", "The user id is no TapTap account's open id.");
        }).AddEndpointFilter(game);

        var signature = new TapTapSignatureCheck(state, pipeline);
        app.Map("/taptap/v1/compliance/socket", context => ComplianceSocketAsync(context, state, signature));
        app.MapTapTapCloudSave(state, game, signature);
        app.MapTapTapPayments(state, game, signature);
    }

    /// <summary>Links the session service to this one: every access token at session start is checked here.</summary>
    public static void VerifyTokensWith(this SessionServiceState session, TapTapServiceState tapTap)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(tapTap);
        // Assigning replaces any verifier set before. The delegate yields the account's open id,
        // or null when the token is refused.
        session.ExternalTokenVerifier = token => tapTap.VerifyAccessToken(token.Kid, token.TokenType, token.MacKey, token.MacAlgorithm);
    }

    /// <summary>
    /// The compliance socket: signed with the account's MAC key before the upgrade. Each start-up
    /// message is answered as the account's script says; later answers come from
    /// <see cref="TapTapServiceState.PushComplianceAsync"/>. Frames the client did not mask end the
    /// socket with 1002, frames larger than any start-up message with 1009.
    /// </summary>
    private static async Task ComplianceSocketAsync(HttpContext context, TapTapServiceState state, TapTapSignatureCheck signature)
    {
        if (signature.Verify(context, [], clientId: null, out var openId) != TapTapNonceUse.Accepted || state.FindAccount(openId!) is not { } account)
        {
            context.Response.StatusCode = 401;
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }

        using var watched = await WatchedSocket.AcceptAsync(context, MaxSocketMessageBytes);
        if (watched is null)
        {
            context.Response.StatusCode = 400;
            return;
        }

        var socket = watched.Socket;
        using var connection = new TapTapComplianceConnection(account.OpenId, socket, state.SocketSendTimeout);
        state.AddConnection(connection);
        using var closed = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        try
        {
            var buffer = new byte[MaxSocketMessageBytes];
            while (socket.State == WebSocketState.Open)
            {
                var (frame, broken) = await watched.ReceiveAsync(buffer, closed.Token);
                if (broken is { } status)
                {
                    await connection.CloseAsync(status, status == WebSocketCloseStatus.ProtocolError ? "frames must be masked" : "message too big");
                    break;
                }

                if (frame!.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                if (!frame.EndOfMessage || frame.MessageType != WebSocketMessageType.Text)
                {
                    // Start-up messages are small single text frames; anything else is dropped.
                    continue;
                }

                RequestBody message;
                try
                {
                    message = JsonBodyReader.Parse(buffer.AsSpan(0, frame.Count).ToArray());
                    if (message.Text("type") != "startup")
                    {
                        continue;
                    }

                    _ = AnswerStartupAsync(state, connection, account, message.Text("userId"), closed.Token);
                }
                catch (ServiceRequestException)
                {
                    // A message the service cannot read is not a start-up; the SDK sends none such.
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away; that is how it leaves compliance.
        }
        finally
        {
            closed.Cancel();
            state.RemoveConnection(connection);
        }
    }

    private static async Task AnswerStartupAsync(TapTapServiceState state, TapTapComplianceConnection connection, TapTapServiceAccount account, string userId, CancellationToken cancellationToken)
    {
        if (userId != account.OpenId && (userId.Length == 0 || userId != account.UnionId))
        {
            // A check for somebody else's user id is not this account's to run, nor to remember.
            await connection.SendResultAsync(9002, "user id does not belong to the signed-in account", cancellationToken);
            return;
        }

        var script = state.StartCompliance(account.OpenId, userId);
        if (script.Code is not { } code)
        {
            return;
        }

        try
        {
            if (script.Delay > TimeSpan.Zero)
            {
                await Task.Delay(script.Delay, state.Clock, cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await connection.SendResultAsync(code, script.Extra, cancellationToken);
    }
}
