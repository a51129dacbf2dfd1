/*
 * Maps the game server's commerce routes onto the shared state, each through the session's
 * pipeline and an authentication filter. A purchase moves through them in order: the client reads
 * the catalogue, confirms a paid order to obtain its grant, and reports the grant complete once
 * delivered. Pending grants let a client find those still open for its player. Handlers keep
 * nothing themselves; payments, holds and grants are all reached through CommerceServiceState.
 */
using System.Security.Cryptography;
using System.Text;
using Services.Http;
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
        var pipeline = state.Session.Pipeline;
        var signedIn = new SessionAuthentication(state.Session);
        var player = new SessionAuthentication(state.Session, requirePlayer: true);

        app.MapService("GET", "/v1/commerce/catalog", pipeline, (_, _) =>
        {
            // One read gives both values, so the revision sent belongs to the products sent.
            var (revision, items) = state.Catalog;
            return SessionReply.Ok(new { revision, products = items.Select(CatalogBody).ToArray() });
        }).AddEndpointFilter(signedIn);

        app.MapService("POST", "/v1/commerce/tap/confirm", pipeline, (_, call) =>
        {
            var orderId = call.Body.Text("orderId");
            var token = call.Body.Text("purchaseToken");
            if (orderId.Length == 0 || token.Length == 0)
            {
                return SessionReply.Error(400, "INVALID_REQUEST", "An order id and a purchase token are required.");
            }

            // Having no lookup installed gives the same 404 as an order the lookup does not know.
            if (state.PaymentLookup?.Invoke(orderId) is not { } payment)
            {
                return SessionReply.Error(404, "ORDER_NOT_FOUND", "The store has no payment with this order id.");
            }

            // The comparison takes the same time wherever equally long tokens differ, so timing
            // does not tell how much of a guess was right.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(payment.PurchaseToken), Encoding.UTF8.GetBytes(token)))
            {
                return SessionReply.Error(403, "PURCHASE_TOKEN_MISMATCH", "The purchase token does not belong to this order.");
            }

            // The payload has to equal the selected player's id, so the paying account is still
            // refused when it has another player selected.
            if (payment.PayerAccount != call.AccountId || payment.Payload != call.PlayerId)
            {
                return SessionReply.Error(403, "ORDER_NOT_OWNED", "This order was paid for another player.");
            }

            // Checked before GrantFor, so a held order is answered as pending without a grant
            // being asked for.
            if (state.IsHeld(orderId))
            {
                return SessionReply.Ok(new { state = "payment_pending" });
            }

            if (state.GrantFor(payment, call.AccountId) is not { } grant)
            {
                return SessionReply.Error(409, "PRODUCT_UNKNOWN", "The catalogue has no product of this order.");
            }

            // Confirming a completed order again is not an error: the same grant comes back, and
            // the state tells the client not to deliver it twice.
            return SessionReply.Ok(new { state = grant.Completed ? "already_delivered" : "grant_ready", grant = GrantBody(grant) });
        }).AddEndpointFilter(player);

        app.MapService("GET", "/v1/commerce/pending-grants", pipeline, (_, call) =>
            SessionReply.Ok(new { grants = state.OpenGrantsOf(call.AccountId, call.PlayerId).Select(GrantBody).ToArray() }))
            .AddEndpointFilter(player);

        app.MapService("POST", "/v1/commerce/grants/{orderId}/complete", pipeline, (context, call) =>
        {
            var orderId = context.Request.RouteValues["orderId"] as string ?? string.Empty;
            // Account and player are passed along with the order id, and a false result becomes
            // the 404.
            return state.Complete(orderId, call.AccountId, call.PlayerId)
                ? SessionReply.Ok(new { orderId, completed = true })
                : SessionReply.Error(404, "GRANT_NOT_FOUND", "This player has no grant of this order.");
        }).AddEndpointFilter(player);
    }

    /// <summary>
    /// The keys are written out, so renaming a property of the record leaves the JSON unchanged.
    /// </summary>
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

    /// <summary>
    /// Shared by confirm and pending-grants, so a client reads a grant the same way from both.
    /// </summary>
    private static object GrantBody(CommerceGrant grant) =>
        new { orderId = grant.OrderId, productId = grant.ProductId, grantType = grant.GrantType, amount = grant.Amount };
}
