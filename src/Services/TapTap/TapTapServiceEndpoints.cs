/*
 * Maps the HTTP routes and the compliance socket onto one shared TapTapServiceState. The account,
 * login and event routes pass through ServeAsync, which checks the client headers, reads a POST
 * body, runs the handler and writes its status and JSON; handlers only compute a reply. The socket
 * route skips that path: it identifies the account by a MAC signature, registers the connection
 * with the state, then loops over frames and starts an answer for each start-up message.
 * VerifyTokensWith is separate wiring that lets a session service check tokens against the same
 * state.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.Session;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The TapTap stand-in's endpoints under "/taptap/v1": the account list and login for registered
/// games, the analytics user id, the compliance socket and the cloud archives of a signed-in account.
/// </summary>
public static class TapTapServiceEndpoints
{
    public const string ClientIdHeader = "X-TapTap-Client-Id";
    public const string ClientTokenHeader = "X-TapTap-Client-Token";

    /// <summary>
    /// Bounds request bodies at 16,384 bytes and also sizes the socket's receive buffer, so
    /// changing it affects both.
    /// </summary>
    private const int MaxBodyBytes = 16 * 1024;
    private static readonly string[] KnownScopes = ["basic_info", "public_profile"];

    public static void MapTapTapService(this IEndpointRouteBuilder app, TapTapServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        // The socket route relies on the WebSocket middleware, which can only be added when the
        // route builder is also an application builder, as a WebApplication is. With a route group
        // this step is skipped and the host has to add the middleware.
        if (app is IApplicationBuilder builder)
        {
            builder.UseWebSockets();
        }

        app.MapGet("/taptap/v1/accounts", context => ServeAsync(context, state, _ =>
            Reply(200, new { accounts = state.Accounts.Select(a => new { name = a.Name, openId = a.OpenId }) })));

        app.MapPost("/taptap/v1/login", context => ServeAsync(context, state, body =>
        {
            // An element that is not a string becomes null instead of being skipped, so
            // ["basic_info", 5] is refused as a whole. A missing body, a missing key or a value
            // that is not an array gives an empty list, which is refused too.
            var scopes = (body?["scopes"] as JsonArray)?.Select(s => s is JsonValue v && v.TryGetValue<string>(out var text) ? text : null).ToArray() ?? [];
            if (scopes.Length == 0 || scopes.Any(s => s is null || !KnownScopes.Contains(s, StringComparer.Ordinal)))
            {
                return Reply(400, Error("INVALID_SCOPE", "Login needs one or more of the scopes basic_info and public_profile."));
            }

            if (state.FindAccount(Text(body, "openId")) is not { } account)
            {
                return Reply(404, Error("ACCOUNT_NOT_FOUND", "There is no TapTap account with this open id."));
            }

            // The kid carries the open id and the MAC key is derived from the kid, so nothing
            // about the login has to be stored for later checks.
            var (kid, tokenType, macKey, macAlgorithm) = state.IssueAccessToken(account.OpenId);
            return Reply(200, new
            {
                openId = account.OpenId,
                unionId = account.UnionId,
                name = account.Name,
                accessToken = new { kid, tokenType, macKey, macAlgorithm },
            });
        }));

        app.MapPost("/taptap/v1/events/user", context => ServeAsync(context, state, body =>
        {
            var userId = Text(body, "userId");
            if (userId.Length == 0)
            {
                return Reply(400, Error("INVALID_USER", "A user id is required."));
            }

            state.RecordEventUser(userId, Text(body, "channel"));
            return Reply(204, null);
        }));

        // Mapped without ServeAsync, so no client id or token headers are needed here; the
        // signature in the Authorization header takes their place.
        app.Map("/taptap/v1/compliance/socket", context => ComplianceSocketAsync(context, state));
        app.MapTapTapCloudSave(state);
        app.MapTapTapPayments(state);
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

    /// <summary>Requests of a game: its client id and token must be registered; the body, when any, is small JSON.</summary>
    internal static async Task ServeAsync(HttpContext context, TapTapServiceState state, Func<JsonNode?, (int Status, object? Body)> handler)
    {
        (int Status, object? Body) reply;
        // A missing header reads as an empty string, which is refused. The check comes before the
        // body is read, so a refused game costs no parsing.
        if (!state.IsClientAllowed(context.Request.Headers[ClientIdHeader].ToString(), context.Request.Headers[ClientTokenHeader].ToString()))
        {
            reply = Reply(401, Error("INVALID_CLIENT", "The game's TapTap client id or client token is not accepted."));
        }
        else
        {
            try
            {
                // The handler runs inside the try as well, so a state failure it raises becomes a
                // 500 reply just as bad JSON becomes a 400. Requests other than POST hand it a
                // null body.
                reply = handler(HttpMethods.IsPost(context.Request.Method) ? await ReadBodyAsync(context) : null);
            }
            catch (JsonException)
            {
                reply = Reply(400, Error("INVALID_REQUEST", "The request body is not valid JSON."));
            }
            catch (InvalidDataException)
            {
                reply = Reply(413, Error("INVALID_REQUEST", "The request body is too large."));
            }
            catch (ServiceStateException ex)
            {
                reply = Reply(500, Error("SERVICE_STATE_FAILED", ex.Message));
            }
        }

        context.Response.StatusCode = reply.Status;
        // A null body, as in the 204 reply, must leave the content type and the response body
        // unset.
        if (reply.Body is not null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(reply.Body), context.RequestAborted);
        }
    }

    /// <summary>
    /// The compliance socket: signed with the account's MAC key before the upgrade. Each start-up
    /// message is answered as the account's script says; later answers come from
    /// <see cref="TapTapServiceState.PushComplianceAsync"/>.
    /// </summary>
    private static async Task ComplianceSocketAsync(HttpContext context, TapTapServiceState state)
    {
        var request = context.Request;
        // The signature covers the path with its query, the host and the port, so these must match
        // what the client signed. A Host header without a port counts as 443.
        var openId = TapTapMacCheck.Verify(
            request.Headers.Authorization.ToString(), "GET", request.Path.Value + request.QueryString.Value, request.Host.Host, request.Host.Port ?? 443, state.Tokens, state.Clock.GetUtcNow());
        if (openId is null || state.FindAccount(openId) is not { } account)
        {
            context.Response.StatusCode = 401;
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new TapTapComplianceConnection(account.OpenId, socket);
        state.AddConnection(connection);
        // Linked to the request so that either an aborted request or the end of the receive loop
        // cancels answers still waiting out their delay.
        using var closed = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        try
        {
            var buffer = new byte[MaxBodyBytes];
            while (socket.State == WebSocketState.Open)
            {
                var frame = await socket.ReceiveAsync(buffer, closed.Token);
                if (frame.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                if (!frame.EndOfMessage || frame.MessageType != WebSocketMessageType.Text)
                {
                    // Start-up messages are small single text frames; anything else is dropped.
                    continue;
                }

                JsonNode? message;
                try
                {
                    message = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, frame.Count));
                }
                catch (JsonException)
                {
                    continue;
                }

                if (Text(message, "type") == "startup")
                {
                    // Not awaited, so the loop keeps receiving, and notices a close, while a
                    // scripted delay runs.
                    _ = AnswerStartupAsync(state, connection, account, Text(message, "userId"), closed.Token);
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away; that is how it leaves compliance.
        }
        finally
        {
            // Cancelling comes first so that delayed answers stop before the connection is removed
            // from the state and disposed.
            closed.Cancel();
            state.RemoveConnection(connection);
            connection.Dispose();
        }
    }

    private static async Task AnswerStartupAsync(TapTapServiceState state, TapTapComplianceConnection connection, TapTapServiceAccount account, string userId, CancellationToken cancellationToken)
    {
        // Called before the user id check, so a start-up for a foreign user id is recorded too.
        var script = state.StartCompliance(account.OpenId, userId);
        // Either the open id or the union id is accepted. The length test matters for an account
        // with a blank union id, such as tap-open-0003: an empty user id would otherwise equal it
        // and pass.
        if (userId != account.OpenId && (userId.Length == 0 || userId != account.UnionId))
        {
            // A check for somebody else's user id is not this account's to run.
            await connection.SendResultAsync(9002, "user id does not belong to the signed-in account", cancellationToken);
            return;
        }

        // A script without a code leaves the check unanswered; a result then comes only from a
        // later push.
        if (script.Code is not { } code)
        {
            return;
        }

        try
        {
            if (script.Delay > TimeSpan.Zero)
            {
                // Waits on the state's clock, so a substituted TimeProvider controls the delay.
                await Task.Delay(script.Delay, state.Clock, cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await connection.SendResultAsync(code, script.Extra, cancellationToken);
    }

    internal static (int Status, object? Body) Reply(int status, object? body) => (status, body);

    internal static object Error(string code, string message) => new { code, message };

    /// <summary>
    /// Gives the trimmed string, or an empty one when the node is not an object, the key is absent
    /// or the value is not a string, so 5 reads as empty. Callers treat empty as missing.
    /// </summary>
    internal static string Text(JsonNode? node, string key) =>
        node is JsonObject obj && obj.TryGetPropertyValue(key, out var value) && value is JsonValue v && v.TryGetValue<string>(out var text) ? text.Trim() : string.Empty;

    private static async Task<JsonNode?> ReadBodyAsync(HttpContext context)
    {
        // Refuses early when the declared length is too big. With no declared length the
        // comparison is false, and the count in the loop below enforces the limit.
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            throw new InvalidDataException("Request body too large.");
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit: 12,288 + 4,096 =
            // 16,384 is accepted, one byte more throws.
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw new InvalidDataException("Request body too large.");
            }

            buffer.Write(chunk, 0, read);
        }

        // GetBuffer exposes the whole backing array, which can be longer than the data, so the
        // length has to be passed.
        var text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        return string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text);
    }
}
