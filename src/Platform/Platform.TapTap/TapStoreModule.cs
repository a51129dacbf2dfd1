/*
 * Lists products and takes, looks up and finishes payments by sending requests through the SDK's
 * service client. One order id, made by CreateTransactionId, ties together ChargeAsync,
 * FindPaymentAsync and FinishAsync. These three first pass through Payer, which demands an
 * initialised SDK and a signed-in account, whereas listing needs only the former. Each
 * TapException is rethrown as a StoreModuleException, and in ChargeAsync its HTTP status decides
 * the failure reason and whether the outcome counts as unknown.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Platform.Engine.Logging;
using Platform.Purchasing;

namespace Platform.TapTap;

/// <summary>
/// The TapTap store behind the purchasing service: the game's products as the TapTap store lists
/// them, and payments of the signed-in account, each recorded by the TapTap service under an order
/// id made here before the payment, so an answer lost on the way can be asked for again.
/// </summary>
public sealed class TapStoreModule : IStoreModule
{
    /// <summary>
    /// Null means the SDK is looked up again on each call, so a later install or scope takes
    /// effect.
    /// </summary>
    private readonly TapSdk? _sdk;

    /// <param name="sdk">The SDK whose service and account are used; none means <see cref="TapSdk.Current"/> at each call.</param>
    public TapStoreModule(TapSdk? sdk = null)
    {
        _sdk = sdk;
    }

    public string ClientId { get; set; } = string.Empty;

    /// <summary>The game's client token, a credential: never logged.</summary>
    public string ClientToken { get; set; } = string.Empty;

    /// <summary>0 for mainland China; other regions have no store here.</summary>
    public int RegionCode { get; set; }

    /// <summary>Writes the module's own diagnostics (never a token) to the engine log.</summary>
    public bool EnableLog { get; set; }

    /// <summary>The store's test mode: receipts are the bare purchase token instead of the receipt envelope.</summary>
    public bool RndMode { get; set; }

    /// <summary>
    /// The module's own settings are compared with the SDK's before anything is sent, since the
    /// request carries the SDK's credentials, not those set here.
    /// </summary>
    public async Task<IReadOnlyList<StoreListing>> RetrieveProductsAsync(IReadOnlyList<ProductDefinition> products, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(products);
        var sdk = Sdk(InitializationFailureReason.PurchasingUnavailable);
        // CoreOptions cannot be null here, because Sdk only returns an SDK whose core options are
        // set. Both sides are trimmed, as Init also trims what it hands to the service client.
        if (RegionCode != 0 || ClientId.Trim() != sdk.CoreOptions!.ClientId.Trim() || ClientToken.Trim() != sdk.CoreOptions.ClientToken.Trim())
        {
            throw new StoreModuleException("The store module's client is not the game the TapTap SDK was set up for.") { InitializationFailure = InitializationFailureReason.AppNotKnown };
        }

        JsonElement reply;
        try
        {
            // No token is passed, so the request is unsigned and products can be listed before
            // anyone signs in.
            reply = await sdk.Service.SendAsync(HttpMethod.Post, "/taptap/v1/store/products", new { productIds = products.Select(p => p.Id).ToArray() }, null, cancellationToken);
        }
        catch (TapException ex)
        {
            // Only a 401 means the game was not recognised; other statuses and connection failures
            // count as purchasing being unavailable.
            throw new StoreModuleException(ex.Message, ex) { InitializationFailure = ex.Status == 401 ? InitializationFailureReason.AppNotKnown : InitializationFailureReason.PurchasingUnavailable };
        }

        var listings = new List<StoreListing>();
        // A reply without a "products" array gives an empty list, not an error.
        if (reply.TryGetProperty("products", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                // An entry without a product id is skipped, as nothing could be matched to it; a
                // missing title falls back to the id and a missing price to empty text.
                if (TapJson.Text(item, "productId") is { Length: > 0 } id)
                {
                    listings.Add(new StoreListing(id, TapJson.Text(item, "title") ?? id, TapJson.Text(item, "priceText") ?? string.Empty));
                }
            }
        }

        Log($"listed {listings.Count} of {products.Count} products");
        return listings;
    }

    /// <summary>
    /// Twelve random bytes give 24 hex digits, so an id is 34 characters long with its prefix.
    /// </summary>
    public string CreateTransactionId() => "tap-order-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    public async Task<StorePayment> ChargeAsync(string transactionId, ProductDefinition product, string payload, CancellationToken cancellationToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(transactionId);
        ArgumentNullException.ThrowIfNull(product);
        // Stands outside the try: when nobody is signed in, the call fails before any payment
        // request is sent.
        var (sdk, token) = Payer();
        try
        {
            var reply = await sdk.Service.SendAsync(HttpMethod.Post, "/taptap/v1/payments", new { orderId = transactionId, productId = product.Id, payload }, token, cancellationToken);
            Log($"paid order {transactionId} for {product.Id}");
            return Payment(reply, transactionId);
        }
        catch (TapException ex)
        {
            // Status 0 marks a TapException that carries no HTTP refusal, such as a dropped
            // connection. A 409 becomes DuplicateTransaction with a known outcome, while an
            // unlisted status such as 402 becomes PaymentDeclined.
            throw new StoreModuleException(ex.Message, ex)
            {
                PurchaseFailure = ex.Status switch
                {
                    0 => PurchaseFailureReason.Unknown,
                    401 => PurchaseFailureReason.SignatureInvalid,
                    404 => PurchaseFailureReason.ProductUnavailable,
                    409 => PurchaseFailureReason.DuplicateTransaction,
                    _ => PurchaseFailureReason.PaymentDeclined,
                },

                // Without an answer the service may have recorded the payment.
                OutcomeUnknown = ex.Status == 0,
            };
        }
    }

    /// <summary>
    /// Null means the service answered 404 for this order. Any other failure throws, so a caller
    /// can tell "not recorded" from "could not ask".
    /// </summary>
    public async Task<StorePayment?> FindPaymentAsync(string transactionId, CancellationToken cancellationToken)
    {
        var (sdk, token) = Payer();
        try
        {
            // Escaping keeps the id a single path segment; a "/" or "?" in it would otherwise
            // address something else.
            var reply = await sdk.Service.SendAsync(HttpMethod.Get, "/taptap/v1/payments/" + Uri.EscapeDataString(transactionId), null, token, cancellationToken);
            return Payment(reply, transactionId);
        }
        catch (TapException ex) when (ex.Status == 404)
        {
            return null;
        }
        catch (TapException ex)
        {
            throw new StoreModuleException(ex.Message, ex);
        }
    }

    public async Task FinishAsync(string transactionId, CancellationToken cancellationToken)
    {
        var (sdk, token) = Payer();
        try
        {
            // Sent without a body, and the reply's content is ignored; completing without an
            // exception is the confirmation.
            await sdk.Service.SendAsync(HttpMethod.Post, "/taptap/v1/payments/" + Uri.EscapeDataString(transactionId) + "/finish", null, token, cancellationToken);
            Log($"finished order {transactionId}");
        }
        catch (TapException ex)
        {
            throw new StoreModuleException(ex.Message, ex);
        }
    }

    /// <summary>
    /// The given reason fills only InitializationFailure; PurchaseFailure is the same for every
    /// caller, so the exception suits both listing and paying.
    /// </summary>
    private TapSdk Sdk(InitializationFailureReason reason)
    {
        var sdk = _sdk ?? TapSdk.Current;
        return sdk is { IsInitialized: true }
            ? sdk
            : throw new StoreModuleException("The TapTap SDK is not set up.") { InitializationFailure = reason, PurchaseFailure = PurchaseFailureReason.PurchasingUnavailable };
    }

    /// <summary>
    /// Returns the SDK together with its token, so that a request is signed with an account of the
    /// same SDK that sends it, even if the current SDK changes meanwhile.
    /// </summary>
    private (TapSdk Sdk, TapAccessToken Token) Payer()
    {
        var sdk = Sdk(InitializationFailureReason.PurchasingUnavailable);
        return sdk.Login.Current?.AccessToken is { } token
            ? (sdk, token)
            : throw new StoreModuleException("Nobody is signed in to TapTap.") { PurchaseFailure = PurchaseFailureReason.PurchasingUnavailable };
    }

    /// <summary>
    /// Shared by ChargeAsync and FindPaymentAsync, so a payment found later yields a receipt built
    /// the same way as a direct one.
    /// </summary>
    private StorePayment Payment(JsonElement reply, string transactionId)
    {
        var purchaseToken = TapJson.Text(reply, "purchaseToken");
        // The reply must name the very order asked about. A mismatch or missing token is reported
        // with an unknown outcome, because the service answered with success and may hold the
        // payment.
        if (string.IsNullOrWhiteSpace(purchaseToken) || TapJson.Text(reply, "orderId") != transactionId)
        {
            throw new StoreModuleException("The TapTap service answered the payment without its purchase token.") { PurchaseFailure = PurchaseFailureReason.Unknown, OutcomeUnknown = true };
        }

        // The envelope is JSON with the property names as written here,
        // {"Store":"TapTap","TransactionID":"…","Payload":"…"}, so renaming one changes the
        // receipt's format.
        var receipt = RndMode
            ? purchaseToken
            : JsonSerializer.Serialize(new { Store = "TapTap", TransactionID = transactionId, Payload = purchaseToken });
        // The product id comes from the reply because FindPaymentAsync knows only the order id.
        return new StorePayment(transactionId, TapJson.Text(reply, "productId") ?? string.Empty, receipt);
    }

    /// <summary>
    /// Callers pass order ids, product ids and counts; keep tokens and receipts out of these lines.
    /// </summary>
    private void Log(string line)
    {
        if (EnableLog)
        {
            EngineLog.Info("[TapTap] Store: " + line);
        }
    }
}
