/*
 * Exposes the product listing and the life of a payment, which is taken, looked up and then
 * finished, over the ledger in state.Payments. Handlers check the request's shape and map ledger
 * results to statuses, while the rules on duplicates and open payments are enforced inside the
 * ledger's write transaction. An unfinished payment counts against its payer's cap, so a client
 * has to call finish after taking one.
 */
using Services.Http;

namespace Services.TapTap;

/// <summary>
/// The TapTap store under "/taptap/v1": the game's product listing, and payments, which are the
/// signed-in player's: every payment request is signed with the account's MAC key over its body,
/// and the payer recorded is the signer.
/// </summary>
internal static class TapTapPaymentEndpoints
{
    /// <summary>Longest order id the store takes; order ids become paths.</summary>
    private const int MaxOrderIdLength = 128;

    /// <summary>The payload names the player a payment is for; nothing longer is a player id.</summary>
    private const int MaxPayloadLength = 256;

    public static void MapTapTapPayments(this IEndpointRouteBuilder app, TapTapServiceState state, TapTapClientCheck game, TapTapSignatureCheck signature)
    {
        var pipeline = state.Pipeline;
        app.MapService("POST", "/taptap/v1/store/products", pipeline, (_, call) =>
        {
            // A missing list counts as empty, repeated ids are merged and unlisted ids are dropped
            // without an error: with the default listing, diamond_60 sent twice plus an unknown id
            // returns one product.
            var products = (call.Body.Texts("productIds") ?? []).Distinct(StringComparer.Ordinal)
                .Select(state.Payments.FindProduct).OfType<TapTapStoreProduct>()
                .Select(p => new { productId = p.ProductId, title = p.Title, priceText = p.PriceText });
            return ServiceReply.Ok(new { products });
        }).AddEndpointFilter(game);

        app.MapService("POST", "/taptap/v1/payments", pipeline, (_, call) =>
        {
            var orderId = call.Body.Text("orderId");
            var productId = call.Body.Text("productId");
            var payload = call.Body.Text("payload");
            // Order ids of 1 to 128 characters pass. An empty payload is also accepted, as only
            // its upper length is checked.
            if (orderId.Length is 0 or > MaxOrderIdLength || productId.Length == 0)
            {
                return pipeline.Error(400, "INVALID_REQUEST", "An order id and a product id are required.");
            }

            if (payload.Length > MaxPayloadLength)
            {
                return pipeline.Error(400, "INVALID_PAYLOAD", $"The payload is longer than {MaxPayloadLength} characters.");
            }

            // Take does not consult the listing, so an unlisted product has to be stopped before
            // it.
            if (state.Payments.FindProduct(productId) is null)
            {
                return pipeline.Error(404, "PRODUCT_UNAVAILABLE", "The store does not list this product.");
            }

            // Take looks for the order before it counts open payments, so an identical resend gets
            // its first record and token back even when the payer already has 50 unfinished.
            var (outcome, record) = state.Payments.Take(orderId, productId, call.AccountId, payload);
            return outcome switch
            {
                TapTapPaymentOutcome.Taken => ServiceReply.Ok(Body(record!)),
                TapTapPaymentOutcome.TooManyOpen => pipeline.Error(429, "TOO_MANY_OPEN_PAYMENTS", "This account has too many payments the game has not finished."),
                _ => pipeline.Error(409, "DUPLICATE_TRANSACTION", "This order id belongs to another payment."),
            };
        }).AddEndpointFilter(game).AddEndpointFilter(signature);

        // Another payer's order gets the same 404 as an unknown one, so the reply does not reveal
        // that it exists.
        app.MapService("GET", "/taptap/v1/payments/{orderId}", pipeline, (context, call) =>
            state.Payments.Find(OrderId(context)) is { } record && record.PayerAccount == call.AccountId ? ServiceReply.Ok(Body(record)) : NotFound(pipeline))
            .AddEndpointFilter(game).AddEndpointFilter(signature);

        // Finishing an already finished order succeeds again with no content, so a client may
        // repeat the call after a lost reply.
        app.MapService("POST", "/taptap/v1/payments/{orderId}/finish", pipeline, (context, call) =>
            state.Payments.Finish(OrderId(context), call.AccountId) ? ServiceReply.NoContent : NotFound(pipeline))
            .AddEndpointFilter(game).AddEndpointFilter(signature);
    }

    private static string OrderId(HttpContext context) => context.Request.RouteValues["orderId"] as string ?? string.Empty;

    /// <summary>
    /// Leaves out the payer and the payload the record also holds.
    /// </summary>
    private static object Body(TapTapPaymentRecord record) =>
        new { orderId = record.OrderId, productId = record.ProductId, purchaseToken = record.PurchaseToken, finished = record.Finished };

    private static ServiceReply NotFound(ServicePipeline pipeline) =>
        pipeline.Error(404, "ORDER_NOT_FOUND", "There is no payment of this account with this order id.");
}
