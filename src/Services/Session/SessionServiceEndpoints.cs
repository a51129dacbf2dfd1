/*
 * Maps the session service onto HTTP routes and one WebSocket route, turning requests into calls
 * on the shared state's protocol, roles and sockets. The HTTP routes run through ServeAsync, which
 * records, delays or replaces the exchange before it calls the handler and writes the reply.
 * Handlers authenticate first, except login, and a null from Authenticate means the request is
 * accepted. ConnectAsync stands outside ServeAsync: it authenticates, upgrades the connection by
 * hand so that incoming bytes can be watched, registers the socket, and reads until it closes.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Services.Storage;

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

    /// <summary>Request bodies are tiny; anything larger is refused unread.</summary>
    private const int MaxRequestBodyBytes = 64 * 1024;

    /// <summary>The client sends the event socket nothing but its close; no message of its is near this size.</summary>
    private const int MaxIncomingMessageBytes = 16 * 1024;

    // The fixed value of the WebSocket handshake that the accept key is hashed with.
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// Throws on malformed bytes, which ReadBodyAsync turns into a 400. Encoding.UTF8 would quietly
    /// put replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A key given twice could be read either way; the service refuses to guess.
    private static readonly JsonDocumentOptions BodyOptions = new() { AllowDuplicateProperties = false };

    public static void MapSessionService(this IEndpointRouteBuilder app, SessionServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        // With any other route builder the host must call UseWebSockets itself, or the connect
        // route sees no request as a WebSocket one and answers 400.
        if (app is IApplicationBuilder builder)
        {
            builder.UseWebSockets();
        }

        // A stopping host says goodbye on every event socket (1001) instead of dropping it.
        var lifetime = app.ServiceProvider.GetService<IHostApplicationLifetime>();
        // The callback is synchronous, so it blocks until the closes are done; the two-second cap
        // keeps a slow client from holding up the shutdown.
        lifetime?.ApplicationStopping.Register(() => state.Sockets.CloseAllAsync(WebSocketCloseStatus.EndpointUnavailable, "service stopping").Wait(TimeSpan.FromSeconds(2)));

        app.MapPost("/v1/session/login", context => ServeAsync(context, state, async () =>
        {
            var body = await ReadBodyAsync(context);
            var token = body?["accessToken"];
            // Text accepts a null node, so an empty body or a missing accessToken gives two empty
            // strings and the 400 below, not an exception.
            var kid = Text(token, "kid");
            var macKey = Text(token, "macKey");
            if (kid.Length == 0 || macKey.Length == 0)
            {
                return SessionReply.Error(400, "INVALID_ACCESS_TOKEN", "An access token with key id and MAC key is required.");
            }

            // Only the key id and MAC key are required. The other two fields are passed on, empty
            // if absent, for an external verifier to judge.
            var (reply, replaced) = state.Protocol.Login(new SessionAccessToken(kid, Text(token, "tokenType"), macKey, Text(token, "macAlgorithm")));
            if (replaced is not null)
            {
                try
                {
                    // Login has already ended the old session, so this only tells its sockets. No
                    // cancellation token is passed, so the new client hanging up does not cut the
                    // notice short.
                    await state.Sockets.NotifyReplacedAsync(replaced, CancellationToken.None);
                }
                catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
                {
                    // The replaced session's sockets may be closing on their own; the new login stands.
                }
            }

            return reply;
        }));

        app.MapPost("/v1/session/heartbeat", context => ServeAsync(context, state, async () =>
        {
            // Runs before the body is read, so a refused request costs no body parsing. When no
            // refusal comes back the session is set, which is why it is used with "!" below.
            if (Authenticate(context, state, requireAccount: true, out var session) is { } refused)
            {
                return refused;
            }

            var body = await ReadBodyAsync(context);
            // A missing player header reads as an empty string, which Heartbeat accepts as no
            // player chosen yet. The account id in the body must match the session, on top of the
            // header already checked.
            return state.Protocol.Heartbeat(session!, Text(body, "accountId"), context.Request.Headers[PlayerHeader].ToString());
        }));

        app.MapPost("/v1/session/logout", context => ServeAsync(context, state, async () =>
        {
            // The bearer token alone is enough to sign out; the account header is not compared.
            if (Authenticate(context, state, requireAccount: false, out var session) is { } refused)
            {
                return refused;
            }

            // The token is forgotten before the sockets are closed, so a client that reconnects at
            // once with the same token is refused.
            state.Protocol.Logout(session!);
            await state.Sockets.CloseAsync(session!.AccountId, session.Token, context.RequestAborted);

            return new SessionReply(204, null);
        }));

        // The right side of ?? runs only when Authenticate returns null, so a refused request
        // never reaches the directory.
        app.MapGet("/v1/game-servers", context => ServeAsync(context, state, () =>
            new ValueTask<SessionReply>(Authenticate(context, state, requireAccount: true, out _) ?? state.Roles.ListServers())));

        app.MapGet("/v1/player-roles", context => ServeAsync(context, state, () =>
            new ValueTask<SessionReply>(Authenticate(context, state, requireAccount: true, out var session) ?? state.Roles.ListRoles(session!.AccountId))));

        app.MapPost("/v1/player-roles/select", context => ServeAsync(context, state, async () =>
        {
            if (Authenticate(context, state, requireAccount: true, out var session) is { } refused)
            {
                return refused;
            }

            var body = await ReadBodyAsync(context);
            return state.Roles.SelectRole(session!.AccountId, Text(body, "serverId"));
        }));

        // The left side of ?? is evaluated first, so both out values are set by the time Profile
        // uses them.
        app.MapGet("/v1/player/profile", context => ServeAsync(context, state, () =>
            new ValueTask<SessionReply>(AuthenticatePlayer(context, state, out var accountId, out var playerId) ?? state.Roles.Profile(accountId, playerId))));

        // Not wrapped in ServeAsync, so recording, the reply delay and injected faults do not
        // apply to the event socket.
        app.Map("/v1/session/connect", context => ConnectAsync(context, state));
    }

    /// <summary>Runs one HTTP exchange: record it, wait the reply delay, then an injected fault or the real reply.</summary>
    internal static async Task ServeAsync(HttpContext context, SessionServiceState state, Func<ValueTask<SessionReply>> handler)
    {
        var request = context.Request;
        if (state.Controls.IsRecording)
        {
            // Credentials are kept as names only: a record is for telling what was sent, not a copy of it.
            var headers = request.Headers.ToDictionary(
                header => header.Key,
                header => IsCredentialHeader(header.Key) ? string.Empty : header.Value.ToString(),
                StringComparer.OrdinalIgnoreCase);
            // Recorded before the delay and the fault, so a request the client abandons, or one
            // answered with a fault, still leaves a record.
            state.Controls.RecordRequest(new SessionRequestRecord(request.Method, request.Path.Value ?? string.Empty, BearerOf(context) is not null, headers));
        }

        if (state.Controls.ReplyDelay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(state.Controls.ReplyDelay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client left during the delay. No fault has been taken yet, so a waiting one
                // stays for a later request.
                return;
            }
        }

        // A fault replaces the handler altogether, so the request changes nothing: a login
        // answered this way creates no session.
        if (state.Controls.TakeFault(request.Path.Value ?? string.Empty) is { } fault)
        {
            await WriteFaultAsync(context, fault);
            return;
        }

        SessionReply reply;
        try
        {
            // Nothing is written until the handler returns, so the status can still be chosen when
            // it throws. Exceptions not caught below go on to the host.
            reply = await handler();
        }
        catch (SessionBadBodyException ex)
        {
            reply = SessionReply.Error(400, "INVALID_REQUEST", ex.Message);
        }
        catch (InvalidDataException)
        {
            reply = SessionReply.Error(413, "INVALID_REQUEST", "The request body is too large.");
        }
        catch (ServiceStateException ex)
        {
            reply = SessionReply.Error(500, "SERVICE_STATE_FAILED", ex.Message);
        }

        await WriteReplyAsync(context, reply);
    }

    private static async Task WriteFaultAsync(HttpContext context, SessionReplyFault fault)
    {
        var response = context.Response;
        // The first three kinds use fixed statuses and ignore the fault's own StatusCode; Body and
        // the default case send it.
        switch (fault.Kind)
        {
            case SessionReplyFaultKind.NoContent:
                response.StatusCode = 204;
                break;
            case SessionReplyFaultKind.EmptyBody:
                response.StatusCode = 200;
                // Announces JSON but writes nothing, so a client that trusts the content type has
                // to cope with zero bytes.
                response.ContentType = "application/json";
                break;
            case SessionReplyFaultKind.NotJson:
                response.StatusCode = 200;
                response.ContentType = "text/html";
                await response.WriteAsync("<html><body>Bad gateway</body></html>", context.RequestAborted);
                break;
            case SessionReplyFaultKind.Body:
                response.StatusCode = fault.StatusCode;
                response.ContentType = "application/json";
                await response.WriteAsync(fault.Body ?? string.Empty, context.RequestAborted);
                break;
            // Handles the Status kind, and any kind added later without a case of its own.
            default:
                response.StatusCode = fault.StatusCode;
                response.ContentType = "text/plain";
                await response.WriteAsync("Service unavailable", context.RequestAborted);
                break;
        }
    }

    /// <summary>The event socket: authenticated by bearer and account header before the upgrade.</summary>
    private static async Task ConnectAsync(HttpContext context, SessionServiceState state)
    {
        // This check and the authentication come before the upgrade because an ordinary status and
        // JSON body can be sent only until then.
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await WriteReplyAsync(context, SessionReply.Error(400, "WEBSOCKET_REQUIRED", "This address only accepts WebSocket connections."));
            return;
        }

        if (Authenticate(context, state, requireAccount: true, out var session) is { } refused)
        {
            await WriteReplyAsync(context, refused);
            return;
        }

        using var socket = await AcceptLimitedAsync(context, out var limit);
        // Null means AcceptLimitedAsync has already written the 400, so nothing more may be sent.
        if (socket is null)
        {
            return;
        }

        var connection = state.Sockets.Add(session!, socket);
        try
        {
            // Each receive overwrites the buffer and the content is never looked at; only the
            // counts and the frame type matter.
            var buffer = new byte[4096];
            var messageBytes = 0L;
            while (socket.State == WebSocketState.Open)
            {
                // The client sends nothing but a close; anything else is read and dropped, and a
                // message larger than any the client sends ends the socket with 1009 unread.
                var receive = socket.ReceiveAsync(new ArraySegment<byte>(buffer), context.RequestAborted);
                // The watcher can report an oversized frame while the receive is still waiting for
                // payload, so the two are raced and the loop need not wait for the rest.
                if (await Task.WhenAny(receive, limit.Exceeded.Task) != receive)
                {
                    await connection.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None);
                    break;
                }

                // A failed receive also wins the race without throwing; awaiting it here raises
                // the exception for the catch below.
                var frame = await receive;
                if (frame.MessageType == WebSocketMessageType.Close)
                {
                    await connection.CloseAsync(CancellationToken.None);
                    break;
                }

                // Adds up the pieces of one message, which catches a message split into frames
                // that are each small enough. With full 4096-byte pieces, four unfinished ones
                // make 16384 and pass, while a fifth makes 20480 and closes the socket. The last
                // piece sets the count back to 0 for the next message.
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
            // Runs however the loop ends, and before the using disposes the socket, so the
            // registry does not keep a disposed one.
            state.Sockets.Remove(connection);
        }
    }

    /// <summary>
    /// Completes the WebSocket handshake over a stream whose incoming frame headers are watched, so
    /// a frame that declares more than the limit is seen before its payload is read. Null when the
    /// request cannot be upgraded (answered 400).
    /// </summary>
    private static Task<WebSocket?> AcceptLimitedAsync(HttpContext context, out SocketFrameLimit limit)
    {
        // An async method cannot have out parameters and a local function cannot capture one. The
        // limit is therefore created and assigned here, and the async part uses the local
        // variable.
        var frameLimit = new SocketFrameLimit(MaxIncomingMessageBytes);
        limit = frameLimit;
        return AcceptAsync();

        async Task<WebSocket?> AcceptAsync()
        {
            var upgrade = context.Features.Get<IHttpUpgradeFeature>();
            var key = context.Request.Headers.SecWebSocketKey.ToString();
            if (upgrade is not { IsUpgradableRequest: true } || key.Length == 0
                || context.Request.Headers.SecWebSocketVersion.ToString() != "13")
            {
                await WriteReplyAsync(context, SessionReply.Error(400, "WEBSOCKET_REQUIRED", "This address only accepts WebSocket connections."));
                return null;
            }

#pragma warning disable CA5350 // the handshake's accept key is SHA-1 by the WebSocket protocol; it protects nothing
            // The client computes the same value from the key it sent and drops the connection if
            // the two differ, so the key, the constant and their order must stay exact.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key.Trim() + WebSocketGuid)));
#pragma warning restore CA5350
            // The headers must be set before UpgradeAsync, which sends the 101 response that
            // carries them.
            context.Response.Headers.Connection = "Upgrade";
            context.Response.Headers.Upgrade = "websocket";
            context.Response.Headers.SecWebSocketAccept = accept;
            var stream = await upgrade.UpgradeAsync();
            // Building the socket from a stream lets the watcher sit beneath it and see the raw
            // bytes, frame headers included, before the socket parses them. IsServer makes the
            // socket expect masked frames from the client and send unmasked ones.
            return WebSocket.CreateFromStream(
                new ObservedReadStream(stream, frameLimit.Observe),
                new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        }
    }

    /// <summary>
    /// An absent account header arrives as an empty string, which matches no session and gives
    /// ACCOUNT_MISMATCH when the account is required.
    /// </summary>
    internal static SessionReply? Authenticate(HttpContext context, SessionServiceState state, bool requireAccount, out SessionRecord? session)
        => state.Protocol.Authenticate(BearerOf(context), context.Request.Headers[AccountHeader].ToString(), requireAccount, out session);

    /// <summary>The live session with a player header naming one of its account's roles, or the refusal.</summary>
    internal static SessionReply? AuthenticatePlayer(HttpContext context, SessionServiceState state, out string accountId, out string playerId)
    {
        // Both stay empty on every refusal, so callers must check the return value before using
        // them.
        accountId = playerId = string.Empty;
        if (Authenticate(context, state, requireAccount: true, out var session) is { } refused)
        {
            return refused;
        }

        var player = context.Request.Headers[PlayerHeader].ToString().Trim();
        if (player.Length == 0 || !state.Roles.HasPlayer(session!.AccountId, player))
        {
            return SessionReply.Error(403, "PLAYER_REQUIRED", "Select a player role of this account first.");
        }

        accountId = session.AccountId;
        playerId = player;
        return null;
    }

    /// <summary>
    /// Decides which values ServeAsync blanks in its records. Header names ignore case in HTTP, so
    /// the comparison does too.
    /// </summary>
    private static bool IsCredentialHeader(string name) =>
        name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase);

    private static string? BearerOf(HttpContext context)
    {
        var value = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // "Bearer abc" gives "abc", while "bearer abc" or another scheme gives null. The prefix
        // followed only by blanks gives an empty string, which the protocol refuses just like a
        // missing token.
        return value.StartsWith(prefix, StringComparison.Ordinal) && value.Length > prefix.Length ? value[prefix.Length..].Trim() : null;
    }

    /// <summary>
    /// The request body as a JSON object, or null when there is none. Anything else the service
    /// cannot read (not UTF-8, not JSON, not an object, a key given twice) is refused as a bad body.
    /// </summary>
    internal static async Task<JsonObject?> ReadBodyAsync(HttpContext context)
    {
        // A chunked request declares no length, so this comparison is false for it and the loop
        // below enforces the limit.
        if (context.Request.ContentLength > MaxRequestBodyBytes)
        {
            throw new InvalidDataException("Request body too large.");
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never holds more than 65536 bytes.
            // A body of exactly that size is accepted.
            if (buffer.Length + read > MaxRequestBodyBytes)
            {
                throw new InvalidDataException("Request body too large.");
            }

            buffer.Write(chunk, 0, read);
        }

        string text;
        try
        {
            // GetBuffer avoids a copy but may return spare room at the end, so the length is
            // passed too. Decoding waits for the whole body because a character may be split
            // between two chunks.
            text = StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new SessionBadBodyException("The request body is not UTF-8 text.");
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            // An empty body is not an error here: handlers read their fields from the null as
            // empty strings and answer with their own refusal.
            return null;
        }

        JsonNode? node;
        try
        {
            // BodyOptions makes a repeated key throw JsonException too, so it gets the same
            // refusal as broken syntax.
            node = JsonNode.Parse(text, documentOptions: BodyOptions);
        }
        catch (JsonException)
        {
            throw new SessionBadBodyException("The request body is not valid JSON.");
        }

        // Arrays, numbers, strings and the literal null all parse but are refused here, so a body
        // of "null" is an error while an empty one is not.
        return node as JsonObject ?? throw new SessionBadBodyException("The request body must be a JSON object.");
    }

    /// <summary>
    /// Never returns null and does not tell causes apart: a missing key, a non-object node and a
    /// value that is not a string all give an empty string. For example {"kid": 12} reads as if kid
    /// were absent, and " a " reads as "a".
    /// </summary>
    internal static string Text(JsonNode? node, string key)
    {
        if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out var value) || value is not JsonValue jsonValue)
        {
            return string.Empty;
        }

        return jsonValue.TryGetValue<string>(out var text) ? text.Trim() : string.Empty;
    }

    private static async Task WriteReplyAsync(HttpContext context, SessionReply reply)
    {
        // The status and content type must be set before WriteAsync, which starts the response and
        // fixes its headers.
        context.Response.StatusCode = reply.Status;
        if (reply.Body is not null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(reply.Body), context.RequestAborted);
        }
    }
}
