/*
 * Maps four HTTP routes onto CommerceServiceState and leaves authentication and body reading to
 * the session service's helpers. A purchase passes through them in order: the client reads the
 * catalogue, confirms a paid order, which makes or finds its grant, applies that grant, then
 * completes it. An order confirmed but not completed stays listed under pending-grants, so a
 * client that stopped halfway can pick it up there. The handlers keep no state of their own:
 * grants and held orders live in the state object, under its lock.
 */
using System.Security.Cryptography;
using System.Text;
using Services.Session;

namespace Services.Commerce;

/// <summary>
/// The commerce endpoints of the game server, beside the session service and under its rules:
/// every request needs the live session, and all but the catalogue the selected player's header.
/// A confirmation checks the order with the store's record: its purchase token, and that the
/// payment is this account's and was made for this player.
/// </summary>
public static class CommerceEndpoints
{
    public static void MapCommerceService(this IEndpointRouteBuilder app, CommerceServiceState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        var session = state.Session;

        app.MapGet("/v1/commerce/catalog", context => SessionServiceEndpoints.ServeAsync(context, session, () =>
        {
            if (SessionServiceEndpoints.Authenticate(context, session, requireAccount: true, out _) is { } refused)
            {
                return new ValueTask<SessionReply>(refused);
            }

            // Revision and items come from one read of the tuple, so a catalogue published
            // meanwhile cannot pair a new revision with old items.
            var (revision, items) = state.Catalog;
            return new ValueTask<SessionReply>(SessionReply.Ok(new { revision, products = items.Select(CatalogBody).ToArray() }));
        }));

        app.MapPost("/v1/commerce/tap/confirm", context => SessionServiceEndpoints.ServeAsync(context, session, async () =>
        {
            if (Player(context, state, out var accountId, out var playerId) is { } refused)
            {
                return refused;
            }

            var body = await SessionServiceEndpoints.ReadBodyAsync(context);
            var orderId = SessionServiceEndpoints.Text(body, "orderId");
            var token = SessionServiceEndpoints.Text(body, "purchaseToken");
            if (orderId.Length == 0 || token.Length == 0)
            {
                return SessionReply.Error(400, "INVALID_REQUEST", "An order id and a purchase token are required.");
            }

            // A lookup that was not set and an order the store does not know both end here, in the
            // same 404.
            if (state.PaymentLookup?.Invoke(orderId) is not { } payment)
            {
                return SessionReply.Error(404, "ORDER_NOT_FOUND", "The store has no payment with this order id.");
            }

            // The time taken does not depend on where the tokens differ, and tokens of different
            // length are unequal. The check precedes the ownership test, so a caller with the
            // wrong token does not learn who paid.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(payment.PurchaseToken), Encoding.UTF8.GetBytes(token)))
            {
                return SessionReply.Error(403, "PURCHASE_TOKEN_MISMATCH", "The purchase token does not belong to this order.");
            }

            // The payload must equal the selected player's id, because GrantFor stores it as the
            // grant's PlayerId, which listing and completing match on.
            if (payment.PayerAccount != accountId || payment.Payload != playerId)
            {
                return SessionReply.Error(403, "ORDER_NOT_OWNED", "This order was paid for another player.");
            }

            // This must come before GrantFor, which would store a grant and list it as pending. An
            // order granted before it was held answers payment_pending too.
            if (state.IsHeld(orderId))
            {
                return SessionReply.Ok(new { state = "payment_pending" });
            }

            // The first confirmation fixes the amount from the current catalogue; a repeat returns
            // the stored grant even if the catalogue has changed. With the default catalogue,
            // diamond_60 answers grant_ready with amount 60 until completed, then
            // already_delivered.
            if (state.GrantFor(payment, accountId) is not { } grant)
            {
                return SessionReply.Error(409, "PRODUCT_UNKNOWN", "The catalogue has no product of this order.");
            }

            return SessionReply.Ok(new { state = grant.Completed ? "already_delivered" : "grant_ready", grant = GrantBody(grant) });
        }));

        app.MapGet("/v1/commerce/pending-grants", context => SessionServiceEndpoints.ServeAsync(context, session, () =>
            new ValueTask<SessionReply>(Player(context, state, out var accountId, out var playerId)
                ?? SessionReply.Ok(new { grants = state.OpenGrantsOf(accountId, playerId).Select(GrantBody).ToArray() }))));

        app.MapPost("/v1/commerce/grants/{orderId}/complete", context => SessionServiceEndpoints.ServeAsync(context, session, async () =>
        {
            if (Player(context, state, out var accountId, out var playerId) is { } refused)
            {
                return refused;
            }

            _ = await SessionServiceEndpoints.ReadBodyAsync(context);
            var orderId = context.Request.RouteValues["orderId"] as string ?? string.Empty;
            // Completing twice succeeds both times, so a client that lost the reply can retry. An
            // unknown order and another player's order share one 404.
            return state.Complete(orderId, accountId, playerId)
                ? SessionReply.Ok(new { orderId, completed = true })
                : SessionReply.Error(404, "GRANT_NOT_FOUND", "This player has no grant of this order.");
        }));
    }

    /// <summary>
    /// Gives the refusal to send back, or null when the handler may go on with the two ids.
    /// </summary>
    private static SessionReply? Player(HttpContext context, CommerceServiceState state, out string accountId, out string playerId)
        => SessionServiceEndpoints.AuthenticatePlayer(context, state.Session, out accountId, out playerId);

    private static object CatalogBody(CommerceCatalogItem item) => new
    {
        productId = item.ProductId,
        clientSlot = item.ClientSlot,
        displayName = item.DisplayName,
        tapType = item.TapType,
        grantType = item.GrantType,
        grantAmount = item.GrantAmount,
        expectedAmountMicros = item.ExpectedAmountMicros,
        status = item.Status,
    };

    private static object GrantBody(CommerceGrant grant) =>
        new { orderId = grant.OrderId, productId = grant.ProductId, grantType = grant.GrantType, amount = grant.Amount };
}
