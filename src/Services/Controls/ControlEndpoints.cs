/*
 * Turns small JSON requests under one prefix into calls on the fault injector, the session state
 * and the commerce state. Each route hands a handler to ServeAsync, which checks the caller,
 * parses the body and writes the reply, so handlers only read fields and return an object. A
 * handler rejects input by returning Refuse, which ServeAsync turns into a 400. LocalServicesHost
 * maps the fault controls, because it creates the injector itself; Program queues the session and
 * commerce ones as endpoint mappers.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.Commerce;
using Services.Faults;
using Services.Session;

namespace Services.Controls;

/// <summary>
/// The test controls over HTTP, for a host started on its own: issue access tokens, push events,
/// end or restrict sessions, answer the next session request badly, and arm content faults. Off
/// unless the host is started with them switched on; answered only to loopback callers.
/// </summary>
public static class ControlEndpoints
{
    public const string Prefix = "/_controls";

    /// <summary>Maps the content-fault controls.</summary>
    public static void MapFaultControls(this IEndpointRouteBuilder app, FaultInjector faults)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(faults);
        app.MapPost(Prefix + "/content/faults", context => ServeAsync(context, body =>
        {
            var file = Text(body, "file");
            // The parse also accepts digits, so "42" would pass as an undefined kind; IsDefined
            // stops it. Names match in any case, so "slowbody" arms SlowBody.
            if (file.Length == 0 || !Enum.TryParse<FaultKind>(Text(body, "kind"), ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            {
                return Refuse("A file name and a fault kind (" + string.Join(", ", Enum.GetNames<FaultKind>()) + ") are required.");
            }

            // A missing or non-integer "times" becomes -1, which hits every request until a reset.
            // With 2, the first matching request leaves 1 and the second removes the fault. The
            // file name must equal the last segment of the request path, case included.
            faults.Inject(file, kind, Number(body, "times") ?? -1);
            return new ValueTask<object?>(new { file, kind = kind.ToString() });
        }));
        // Reset also zeroes the request counts, not just the armed faults. The body is ignored,
        // but one that is not valid JSON still gets a 400 before anything is cleared.
        app.MapDelete(Prefix + "/content/faults", context => ServeAsync(context, _ =>
        {
            faults.Reset();
            return new ValueTask<object?>(new { cleared = true });
        }));
    }

    /// <summary>Maps the session service's controls.</summary>
    public static void MapSessionControls(this IEndpointRouteBuilder app, SessionServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        app.MapPost(Prefix + "/session/access-tokens", context => ServeAsync(context, body =>
        {
            var account = Text(body, "accountId");
            if (account.Length == 0)
            {
                return Refuse("An accountId is required.");
            }

            var token = state.IssueAccessToken(account);
            // The anonymous property names are the JSON keys callers read, so renaming one changes
            // the reply.
            return new ValueTask<object?>(new { accountId = account, kid = token.Kid, tokenType = token.TokenType, macKey = token.MacKey, macAlgorithm = token.MacAlgorithm });
        }));
        app.MapPost(Prefix + "/session/events", context => ServeAsync(context, async body =>
        {
            var account = Text(body, "accountId");
            var type = Text(body, "type");
            if (account.Length == 0 || type.Length == 0)
            {
                // This handler is async, so it awaits Refuse to return the refusal object itself,
                // the type ServeAsync tests for.
                return await Refuse("An accountId and an event type are required.");
            }

            // Only the account and type are required; the other fields arrive as empty text when
            // absent, and endsAt is passed on as text without being parsed.
            var reached = await state.PushEventAsync(account, type, Text(body, "title"), Text(body, "message"), Text(body, "endsAt"), Text(body, "reason"));
            return new { reached };
        }));
        app.MapPost(Prefix + "/session/expire", context => ServeAsync(context, async body =>
        {
            var account = Text(body, "accountId");
            return account.Length == 0 ? await Refuse("An accountId is required.") : new { reached = await state.ExpireAccountAsync(account) };
        }));
        app.MapPost(Prefix + "/session/restrict", context => ServeAsync(context, async body =>
        {
            var account = Text(body, "accountId");
            // An endsAt without an offset is read as UTC whatever the machine's time zone: "08:00"
            // means 08:00 UTC, while "08:00+08:00" means midnight UTC. A missing endsAt is empty
            // text, which fails the parse and is refused.
            if (account.Length == 0 || !DateTimeOffset.TryParse(Text(body, "endsAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var endsAt))
            {
                return await Refuse("An accountId and an endsAt time are required.");
            }

            return new { reached = await state.RestrictAccountAsync(account, Text(body, "title"), Text(body, "message"), endsAt) };
        }));
        app.MapPost(Prefix + "/session/lift", context => ServeAsync(context, body =>
        {
            var account = Text(body, "accountId");
            if (account.Length == 0)
            {
                return Refuse("An accountId is required.");
            }

            state.LiftRestriction(account);
            return new ValueTask<object?>(new { lifted = account });
        }));
        app.MapPost(Prefix + "/session/fail-next", context => ServeAsync(context, body =>
        {
            var path = Text(body, "path");
            // A status that is absent, sent as text or not a whole number falls back to 503; only
            // an integer outside 100 to 599 is refused.
            var status = Number(body, "status") ?? 503;
            if (status is < 100 or > 599)
            {
                return Refuse("The status must be an HTTP status code.");
            }

            // An empty path is passed as null, meaning that none was named, while the reply echoes
            // it as empty text.
            state.FailNextReply(SessionReplyFault.ServerError(status, path.Length == 0 ? null : path));
            return new ValueTask<object?>(new { status, path });
        }));
    }

    /// <summary>Maps the commerce service's controls: publish a catalogue, hold an order as pending, fail the next commerce reply.</summary>
    public static void MapCommerceControls(this IEndpointRouteBuilder app, CommerceServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        app.MapPost(Prefix + "/commerce/catalog", context => ServeAsync(context, body =>
        {
            CommerceCatalogItem[]? items;
            try
            {
                // A body without "products" gives null here, while a value of the wrong shape,
                // such as an object instead of an array, throws.
                items = body?["products"]?.Deserialize<CommerceCatalogItem[]>(JsonSerializerOptions.Web);
            }
            catch (JsonException)
            {
                // Caught here so the caller gets the message about the products array; left to
                // ServeAsync, the same exception would be reported as invalid JSON.
                items = null;
            }

            // JSON such as [null] deserializes without an error, so the elements are checked too.
            // An empty array passes and publishes a catalogue with no items.
            if (items is null || items.Any(item => item is null))
            {
                return Refuse("A products array of catalogue items is required.");
            }

            return new ValueTask<object?>(new { revision = state.PublishCatalog(items) });
        }));
        app.MapPost(Prefix + "/commerce/hold", context => ServeAsync(context, body =>
        {
            var orderId = Text(body, "orderId");
            if (orderId.Length == 0)
            {
                return Refuse("An orderId is required.");
            }

            // Only a JSON false releases the order. A missing "held", or one of another type such
            // as the text "false", counts as true, so a bare orderId holds it.
            var held = body?["held"] is not JsonValue flag || !flag.TryGetValue<bool>(out var value) || value;
            state.HoldPayment(orderId, held);
            return new ValueTask<object?>(new { orderId, held });
        }));
        app.MapPost(Prefix + "/commerce/fail-next", context => ServeAsync(context, body =>
        {
            var path = Text(body, "path");
            var status = Number(body, "status") ?? 503;
            // The path check is case-sensitive and runs only when a path is given.
            if (status is < 100 or > 599 || (path.Length > 0 && !path.StartsWith("/v1/commerce/", StringComparison.Ordinal)))
            {
                return Refuse("The status must be an HTTP status code and the path, when given, a commerce path.");
            }

            state.FailNextReply(SessionReplyFault.ServerError(status, path.Length == 0 ? null : path));
            return new ValueTask<object?>(new { status, path });
        }));
    }

    /// <summary>
    /// Runs one control request: caller check, body, handler, reply. Handlers get null when there
    /// is no JSON object to read.
    /// </summary>
    private static async Task ServeAsync(HttpContext context, Func<JsonObject?, ValueTask<object?>> handler)
    {
        // Checked before the body is read, so a refused caller never reaches a handler. A
        // connection without a remote address is refused too.
        if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        object? reply;
        try
        {
            // With neither a length nor a transfer encoding there is no body to parse. Parsing an
            // empty stream would throw and answer 400 to calls that need no body, such as the
            // fault reset.
            var node = context.Request.ContentLength is null or 0 && context.Request.Headers.TransferEncoding.Count == 0
                ? null
                : await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            // An array or a bare value becomes null, so its fields read as missing and the
            // handler's own refusal names what is required.
            reply = await handler(node as JsonObject);
        }
        catch (JsonException)
        {
            reply = new ControlRefusal("The request body is not valid JSON.");
        }

        // The refusal must be recognised before the general reply below, which would send it as a
        // success with status 200.
        if (reply is ControlRefusal refusal)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new { code = "INVALID_REQUEST", message = refusal.Message }, context.RequestAborted);
            return;
        }

        await context.Response.WriteAsJsonAsync(reply, context.RequestAborted);
    }

    private static ValueTask<object?> Refuse(string message) => new(new ControlRefusal(message));

    /// <summary>
    /// Gives trimmed text, or an empty string when the body, the key or a text value is missing, so
    /// callers test only the length. A blank "  " counts as missing, and keys are case-sensitive.
    /// </summary>
    private static string Text(JsonObject? body, string key) =>
        body is not null && body.TryGetPropertyValue(key, out var value) && value is JsonValue text && text.TryGetValue<string>(out var s) ? s.Trim() : string.Empty;

    /// <summary>
    /// Gives null for a missing key, text such as "3", a fraction or a value beyond the int range,
    /// so each caller supplies its own default.
    /// </summary>
    private static int? Number(JsonObject? body, string key) =>
        body is not null && body.TryGetPropertyValue(key, out var value) && value is JsonValue number && number.TryGetValue<int>(out var n) ? n : null;
}
