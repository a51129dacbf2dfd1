/*
 * Lets a test steer the running services over HTTP by turning small JSON requests into calls on
 * the fault injector, the session state and the commerce state. Each public method maps the
 * controls of one of these, so a host can offer them separately. Handlers check their input, call
 * the state and wrap the result with Ok, or answer 400 through Refuse. Routes are added through
 * Map or MapAsync, which put on the common prefix, the shared pipeline and the loopback filter.
 */
using System.Globalization;
using System.Text.Json;
using Services.Commerce;
using Services.Faults;
using Services.Http;
using Services.Session;

namespace Services.Controls;

/// <summary>
/// The test controls over HTTP, for a host started on its own: issue access tokens, push events,
/// end or restrict sessions, answer the next session request badly, and arm content faults. Off
/// unless the host is started with them switched on; answered only to loopback callers. Their
/// bodies go through the same pipeline as the services' (a body that is not a JSON object is a 400).
/// </summary>
public static class ControlEndpoints
{
    public const string Prefix = "/_controls";

    /// <summary>
    /// 262,144 bytes. A catalogue has to fit in one body, since publishing replaces the whole list
    /// and cannot add to it.
    /// </summary>
    private const int MaxBodyBytes = 256 * 1024;

    /// <summary>
    /// Shared by the routes and by Refuse and FailNext, so errors from all of them have the same
    /// code and message shape.
    /// </summary>
    private static readonly ServicePipeline Pipeline = new((code, message) => new { code, message }, MaxBodyBytes);

    /// <summary>Maps the content-fault controls.</summary>
    public static void MapFaultControls(this IEndpointRouteBuilder app, FaultInjector faults)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(faults);
        Map(app, "POST", "/content/faults", call =>
        {
            var file = call.Body.Text("file");
            // TryParse also accepts numbers, even ones no kind has, such as "99"; IsDefined turns
            // those away. Case is ignored, and the reply gives the kind's declared spelling.
            if (file.Length == 0 || !Enum.TryParse<FaultKind>(call.Body.Text("kind"), ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            {
                return Refuse("A file name and a fault kind (" + string.Join(", ", Enum.GetNames<FaultKind>()) + ") are required.");
            }

            faults.Inject(file, kind, call.Body.Integer("times") ?? -1);
            return Ok(new { file, kind = kind.ToString() });
        });
        // Reads nothing from the body, so a file name sent along does not narrow the reset.
        Map(app, "DELETE", "/content/faults", _ =>
        {
            faults.Reset();
            return Ok(new { cleared = true });
        });
    }

    /// <summary>Maps the session service's controls.</summary>
    public static void MapSessionControls(this IEndpointRouteBuilder app, SessionServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        Map(app, "POST", "/session/access-tokens", call =>
        {
            var account = call.Body.Text("accountId");
            if (account.Length == 0)
            {
                return Refuse("An accountId is required.");
            }

            var token = state.IssueAccessToken(account);
            // The token is unpacked by hand, so a field added to it reaches callers only once it
            // is listed here.
            return Ok(new { accountId = account, kid = token.Kid, tokenType = token.TokenType, macKey = token.MacKey, macAlgorithm = token.MacAlgorithm });
        });
        MapAsync(app, "/session/events", async call =>
        {
            var body = call.Body;
            var account = body.Text("accountId");
            var type = body.Text("type");
            if (account.Length == 0 || type.Length == 0)
            {
                return Refuse("An accountId and an event type are required.");
            }

            // Only the account and type are required. The other texts go on as received; endsAt is
            // not parsed here, unlike in the restrict control.
            return Ok(new { reached = await state.PushEventAsync(account, type, body.Text("title"), body.Text("message"), body.Text("endsAt"), body.Text("reason")) });
        });
        MapAsync(app, "/session/expire", async call =>
        {
            var account = call.Body.Text("accountId");
            return account.Length == 0 ? Refuse("An accountId is required.") : Ok(new { reached = await state.ExpireAccountAsync(account) });
        });
        MapAsync(app, "/session/restrict", async call =>
        {
            var body = call.Body;
            var account = body.Text("accountId");
            // A time without an offset is taken as UTC, and the invariant culture keeps the host's
            // locale out of it: "03/04" is March 4 everywhere. A time already past is not refused
            // here.
            if (account.Length == 0 || !DateTimeOffset.TryParse(body.Text("endsAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var endsAt))
            {
                return Refuse("An accountId and an endsAt time are required.");
            }

            return Ok(new { reached = await state.RestrictAccountAsync(account, body.Text("title"), body.Text("message"), endsAt) });
        });
        Map(app, "POST", "/session/lift", call =>
        {
            var account = call.Body.Text("accountId");
            if (account.Length == 0)
            {
                return Refuse("An accountId is required.");
            }

            // Nothing comes back from the call, so the reply does not tell whether a restriction
            // was in force.
            state.LiftRestriction(account);
            return Ok(new { lifted = account });
        });
        // Accepts any path, commerce paths included, because the commerce state arms its faults on
        // this same session service.
        Map(app, "POST", "/session/fail-next", call => FailNext(call, path => true, state.FailNextReply));
    }

    /// <summary>Maps the commerce service's controls: publish a catalogue, hold an order as pending, fail the next commerce reply.</summary>
    public static void MapCommerceControls(this IEndpointRouteBuilder app, CommerceServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        Map(app, "POST", "/commerce/catalog", call =>
        {
            CommerceCatalogItem[]? items;
            try
            {
                // A missing array gives null and elements of the wrong shape throw; both end in
                // the same refusal below. The web options match property names in camel case and
                // without regard to case.
                items = call.Body.List("products")?.Deserialize<CommerceCatalogItem[]>(JsonSerializerOptions.Web);
            }
            catch (JsonException)
            {
                items = null;
            }

            // A JSON null inside the array deserializes to a null item. An empty array passes and
            // publishes a catalogue without products.
            if (items is null || items.Any(item => item is null))
            {
                return Refuse("A products array of catalogue items is required.");
            }

            try
            {
                // PublishCatalog checks the items before it takes a new revision, so a refused
                // list leaves the catalogue and its revision as they were. After a first
                // successful publish the revision goes from 1 to 2.
                return Ok(new { revision = state.PublishCatalog(items) });
            }
            catch (ArgumentException ex)
            {
                return Refuse(ex.Message);
            }
        });
        Map(app, "POST", "/commerce/hold", call =>
        {
            var orderId = call.Body.Text("orderId");
            if (orderId.Length == 0)
            {
                return Refuse("An orderId is required.");
            }

            // Leaving out "held" means hold; only an explicit false releases the order. Held ids
            // are a plain set, so an order can be held before it is paid and holding it twice
            // changes nothing.
            var held = call.Body.Flag("held") ?? true;
            state.HoldPayment(orderId, held);
            return Ok(new { orderId, held });
        });
        // The prefix check keeps a named path within commerce. Without a path the fault is not
        // tied to commerce and may hit a session request.
        Map(app, "POST", "/commerce/fail-next", call =>
            FailNext(call, path => path.StartsWith("/v1/commerce/", StringComparison.Ordinal), state.FailNextReply));
    }

    /// <summary>
    /// Shared by both fail-next controls, which differ in the paths they allow and the state they
    /// arm. With an empty body it arms a 503 for the next request to any path; a status of 700, or
    /// a path that allowedPath rejects, is a 400 and arms nothing.
    /// </summary>
    private static ServiceReply FailNext(ServiceCall call, Func<string, bool> allowedPath, Action<SessionReplyFault> arm)
    {
        var path = call.Body.Text("path");
        var status = call.Body.Integer("status") ?? 503;
        if (status is < 100 or > 599 || (path.Length > 0 && !allowedPath(path)))
        {
            return Refuse("The status must be an HTTP status code and the path, when given, one of these services' paths.");
        }

        try
        {
            // An empty path becomes null, which stands for any path; passed on as empty text it
            // would be taken for a path of its own.
            arm(SessionReplyFault.ServerError(status, path.Length == 0 ? null : path));
        }
        catch (InvalidOperationException ex)
        {
            // A refusal to arm is a conflict with what is already armed, not a bad request, so it
            // gets a 409 and the caller can tell the two apart.
            return Pipeline.Error(409, "TOO_MANY_ARMED", ex.Message);
        }

        return Ok(new { status, path });
    }

    /// <summary>
    /// New controls should be mapped here or in MapAsync: the loopback filter is attached per
    /// route, so one mapped directly on the app would answer other callers too.
    /// </summary>
    private static void Map(IEndpointRouteBuilder app, string method, string path, Func<ServiceCall, ServiceReply> handler) =>
        app.MapService(method, Prefix + path, Pipeline, (_, call) => handler(call)).AddEndpointFilter(new LoopbackOnly());

    /// <summary>
    /// The same for handlers that wait on the session state, with the method fixed to POST.
    /// </summary>
    private static void MapAsync(IEndpointRouteBuilder app, string path, Func<ServiceCall, Task<ServiceReply>> handler) =>
        app.MapService("POST", Prefix + path, Pipeline, async (_, call) => await handler(call)).AddEndpointFilter(new LoopbackOnly());

    private static ServiceReply Ok(object body) => ServiceReply.Ok(body);

    private static ServiceReply Refuse(string message) => Pipeline.Error(400, "INVALID_REQUEST", message);
}
