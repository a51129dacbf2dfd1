/*
 * Maps the routes that list products and that make, look up and finish a payment. Each passes a
 * callback to TapTapServiceEndpoints.ServeAsync, and the callback returns the status and body to
 * send. The three payment routes first get the payer from the request's MAC signature through
 * Payer, and their callbacks answer 401 when there is none. The product listing asks for no
 * account signature.
 */
using System.Text.Json.Nodes;

namespace Services.TapTap;

/// <summary>
/// The TapTap store under "/taptap/v1": the game's product listing, and payments, which are the
/// signed-in player's: every payment request is signed with the account's MAC key, and the payer
/// recorded is the signer.
/// </summary>
internal static class TapTapPaymentEndpoints
{
    /// <summary>Longest order id the store takes; order ids become paths.</summary>
    private const int MaxOrderIdLength = 128;

    public static void MapTapTapPayments(this IEndpointRouteBuilder app, TapTapServiceState state)
    {
        app.MapPost("/taptap/v1/store/products", context => TapTapServiceEndpoints.ServeAsync(context, state, body =>
        {
            // Entries that are not strings become null and are dropped by OfType below; a missing
            // or non-array productIds gives an empty listing with status 200, not an error.
            var ids = (body?["productIds"] as JsonArray)?.Select(id => id is JsonValue v && v.TryGetValue<string>(out var text) ? text : null) ?? [];
            // Repeated ids are listed once and ids FindProduct does not know are left out, so the
            // reply can be shorter than the request.
            var products = ids.OfType<string>().Distinct(StringComparer.Ordinal)
                .Select(state.Payments.FindProduct).OfType<TapTapStoreProduct>()
                .Select(p => new { productId = p.ProductId, title = p.Title, priceText = p.PriceText });
            return TapTapServiceEndpoints.Reply(200, new { products });
        }));

        app.MapPost("/taptap/v1/payments", context =>
        {
            // A null payer is not answered here but inside the callback, so the 401 goes out
            // through ServeAsync like the other replies.
            var payer = Payer(context, state);
            return TapTapServiceEndpoints.ServeAsync(context, state, body =>
            {
                if (payer is null)
                {
                    return Unsigned();
                }

                var orderId = TapTapServiceEndpoints.Text(body, "orderId");
                var productId = TapTapServiceEndpoints.Text(body, "productId");
                if (!IsOrderId(orderId) || productId.Length == 0)
                {
                    return TapTapServiceEndpoints.Reply(400, TapTapServiceEndpoints.Error("INVALID_REQUEST", "An order id and a product id are required."));
                }

                // Pay's null result is reported as a duplicate order, so an unlisted product has
                // to be caught first to get its own 404.
                if (state.Payments.FindProduct(productId) is null)
                {
                    return TapTapServiceEndpoints.Reply(404, TapTapServiceEndpoints.Error("PRODUCT_UNAVAILABLE", "The store does not list this product."));
                }

                // The payer comes from the signature, not from the body, so a client cannot name
                // another account as payer.
                var record = state.Payments.Pay(orderId, productId, payer, TapTapServiceEndpoints.Text(body, "payload"));
                return record is null
                    ? TapTapServiceEndpoints.Reply(409, TapTapServiceEndpoints.Error("DUPLICATE_TRANSACTION", "This order id belongs to another payment."))
                    : TapTapServiceEndpoints.Reply(200, Body(record));
            });
        });

        app.MapGet("/taptap/v1/payments/{orderId}", context =>
        {
            var payer = Payer(context, state);
            var orderId = context.Request.RouteValues["orderId"] as string ?? string.Empty;
            // An order paid by another account gets the same 404 as an unknown one, so the reply
            // does not reveal that the order exists.
            return TapTapServiceEndpoints.ServeAsync(context, state, _ =>
                payer is null ? Unsigned()
                : state.Payments.Find(orderId) is { } record && record.PayerAccount == payer ? TapTapServiceEndpoints.Reply(200, Body(record))
                : NotFound());
        });

        app.MapPost("/taptap/v1/payments/{orderId}/finish", context =>
        {
            var payer = Payer(context, state);
            var orderId = context.Request.RouteValues["orderId"] as string ?? string.Empty;
            return TapTapServiceEndpoints.ServeAsync(context, state, _ =>
                payer is null ? Unsigned()
                : state.Payments.Finish(orderId, payer) ? TapTapServiceEndpoints.Reply(204, null)
                : NotFound());
        });
    }

    /// <summary>
    /// Accepts 1 to 128 characters; Text is tested through this, so a missing order id fails on its
    /// zero length.
    /// </summary>
    private static bool IsOrderId(string orderId) => orderId.Length is > 0 and <= MaxOrderIdLength;

    private static object Body(TapTapPaymentRecord record) =>
        new { orderId = record.OrderId, productId = record.ProductId, purchaseToken = record.PurchaseToken, finished = record.Finished };

    private static (int Status, object? Body) Unsigned() =>
        TapTapServiceEndpoints.Reply(401, TapTapServiceEndpoints.Error("INVALID_SIGNATURE", "Payments need a request signed by the signed-in account."));

    private static (int Status, object? Body) NotFound() =>
        TapTapServiceEndpoints.Reply(404, TapTapServiceEndpoints.Error("ORDER_NOT_FOUND", "There is no payment of this account with this order id."));

    /// <summary>
    /// Gives the signer's open id only when the signature verifies and the account is still found
    /// in the state; otherwise null. The signed text includes the port, taken as 443 when the Host
    /// header has none.
    /// </summary>
    private static string? Payer(HttpContext context, TapTapServiceState state)
    {
        var request = context.Request;
        var openId = TapTapMacCheck.Verify(
            request.Headers.Authorization.ToString(), request.Method, request.Path.Value + request.QueryString.Value, request.Host.Host, request.Host.Port ?? 443, state.Tokens, state.Clock.GetUtcNow());
        return openId is not null && state.FindAccount(openId) is not null ? openId : null;
    }
}
