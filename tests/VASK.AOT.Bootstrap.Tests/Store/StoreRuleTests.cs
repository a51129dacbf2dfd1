/*
 * Checks the store's decisions that need no running service: reading a token from a receipt,
 * mapping a confirmation reply to a state, accepting a published catalogue, writing prices and
 * building a completion path. The tests call static members directly with small inputs. Those that
 * publish a catalogue change process-wide state, so Dispose puts the fallback products back after
 * each case, and the fallback test depends on that.
 */
using System.Globalization;
using System.Text.Json;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>The store's pure rules: receipts, confirmation replies, the catalogue's acceptance and price texts, completion paths. The catalogue is process-wide, shared with the purchase tests.</summary>
[Collection(SessionRuntime.SessionRuntimeCollection.Name)]
public sealed class StoreRuleTests : IDisposable
{
    /// <summary>
    /// The reply type exposes its values as public fields, which System.Text.Json ignores unless
    /// told otherwise.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public void Dispose() => VaskTapProductCatalog.UseFallbackProducts();

    /// <summary>
    /// A plain receipt is trimmed and used as the token. Text that opens like JSON must parse and
    /// hold a Payload that is not blank; a broken envelope such as "{not json" is never taken as a
    /// token itself.
    /// </summary>
    [Theory]
    [InlineData("  tap-ptk-1  ", true, "tap-ptk-1")]
    [InlineData("""  {"Store":"TapTap","Payload":"  tap-ptk-2 "}  """, true, "tap-ptk-2")]
    [InlineData("{not json", false, null)]
    [InlineData("""{"Store":"TapTap"}""", false, null)]
    [InlineData("""{"Payload":"  "}""", false, null)]
    [InlineData("   ", false, null)]
    [InlineData(null, false, null)]
    public void Purchase_tokens_come_from_plain_receipts_and_from_envelopes(string? receipt, bool found, string? token)
    {
        Assert.Equal(found, VaskTapPurchaseReceipt.TryGetPurchaseToken(receipt, out var purchaseToken));
        Assert.Equal(token, found ? purchaseToken : null);
    }

    /// <summary>
    /// "already_delivered" and "payment_pending" decide alone, and so does "grant_ready", even
    /// without a grant. For an unknown or absent state the grant decides: "whatever" with a grant
    /// is GrantReady, without one PaymentPending.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"already_delivered","grant":{"orderId":"o"}}""", VaskTapPaymentConfirmationState.AlreadyDelivered, true)]
    [InlineData("""{"state":"payment_pending","grant":{"orderId":"o"}}""", VaskTapPaymentConfirmationState.PaymentPending, true)]
    [InlineData("""{"state":"whatever","grant":{"orderId":"o"}}""", VaskTapPaymentConfirmationState.GrantReady, true)]
    [InlineData("""{"state":"grant_ready"}""", VaskTapPaymentConfirmationState.GrantReady, false)]
    [InlineData("""{"state":"grant_ready","grant":null}""", VaskTapPaymentConfirmationState.GrantReady, false)]
    [InlineData("""{"state":"whatever"}""", VaskTapPaymentConfirmationState.PaymentPending, false)]
    [InlineData("{}", VaskTapPaymentConfirmationState.PaymentPending, false)]
    [InlineData(null, VaskTapPaymentConfirmationState.PaymentPending, false)]
    public void Confirmation_replies_follow_the_state_rule(string? json, VaskTapPaymentConfirmationState state, bool hasGrant)
    {
        var reply = json is null ? null : JsonSerializer.Deserialize<VaskTapPaymentConfirmResponse>(json, Fields);
        Assert.Equal(state, VaskTapIapRuntime.ConfirmationState(reply));
        Assert.Equal(hasGrant, reply?.grant is not null);
    }

    [Fact]
    public void The_fallback_catalogue_is_in_force_before_any_load()
    {
        Assert.Equal(9, VaskTapProductCatalog.All.Count);
        Assert.Equal("diamond_680", VaskTapProductCatalog.FindDiamondProduct(680)?.ProductId);
        // The amount must match exactly; 100 is not rounded to a neighbouring product.
        Assert.Null(VaskTapProductCatalog.FindDiamondProduct(100));
        Assert.Equal(VaskTapProductKind.NonConsumable, VaskTapProductCatalog.FindByClientSlot("level_gem_fund")?.Kind);
        Assert.Equal("6元", VaskTapProductCatalog.FindByProductId("diamond_60")?.FallbackPriceText);
    }

    /// <summary>
    /// The status is compared with its case, so "Active" does not count as active. Ids must be
    /// unique across the whole list, inactive items included, but slots only among active items.
    /// </summary>
    public static TheoryData<string, VaskTapCatalogProduct?[], string?> PublishedLists => new()
    {
        { "empty", [], VaskTapProductCatalog.EmptyMessage },
        { "capital Active", [Item("a", "s1", "Active")], VaskTapProductCatalog.NoActiveMessage },
        { "same id, both inactive", [Item("a", "s1", "inactive"), Item("a", "s2", "inactive"), Item("b", "s3", "active")], VaskTapProductCatalog.InvalidMessage },
        { "same active slot", [Item("a", "s1", "active"), Item("b", "s1", "active")], VaskTapProductCatalog.InvalidMessage },
        { "blank slot", [Item("a", " ", "active")], VaskTapProductCatalog.InvalidMessage },
        { "absent product", [null], VaskTapProductCatalog.InvalidMessage },
        { "inactive shares an active slot", [Item("a", "s1", "active"), Item("old", "s1", "retired")], null },
    };

    [Theory]
    [MemberData(nameof(PublishedLists))]
    public void Published_lists_are_taken_whole_or_not_at_all(string name, VaskTapCatalogProduct?[] products, string? error)
    {
        _ = name;
        if (error is not null)
        {
            var refused = Assert.Throws<ArgumentException>(() => VaskTapProductCatalog.UsePublishedProducts(products));
            // ArgumentException adds " (Parameter 'products')" to its message, so only the part
            // before " (" is compared.
            Assert.Equal((error, "products"), (refused.Message.Split(" (")[0], refused.ParamName));
            Assert.Same(VaskTapProductCatalog.FallbackProducts, VaskTapProductCatalog.Products);
            return;
        }

        VaskTapProductCatalog.UsePublishedProducts(products);
        // A retired product is left out of All and loses its slot to the active one, but stays
        // findable by id and stays in the definitions given to the store.
        Assert.Equal(["a"], VaskTapProductCatalog.All.Select(p => p.ProductId));
        Assert.Equal("old", VaskTapProductCatalog.FindByProductId("old")?.ProductId);
        Assert.Equal("a", VaskTapProductCatalog.FindByClientSlot("s1")?.ProductId);
        Assert.Equal(["a", "old"], VaskTapProductCatalog.BuildDefinitions().Select(d => d.ProductId));
    }

    /// <summary>
    /// The amount is in millionths of a yuan: 1_234_567 is 1.234567 and gives 1.23, while 1_235_000
    /// rounds up to 1.24. Trailing zeros are dropped and thousands are not grouped.
    /// </summary>
    [Theory]
    [InlineData(6_000_000, "zh-CN", "6元")]
    [InlineData(6_500_000, "zh-CN", "6.5元")]
    [InlineData(1_234_567, "zh-CN", "1.23元")]
    [InlineData(1_235_000, "zh-CN", "1.24元")]
    [InlineData(1_234_567_000_000, "zh-CN", "1234567元")]
    [InlineData(6_500_000, "de-DE", "6,5元")]
    public void Published_prices_are_yuan_with_at_most_two_decimals_in_the_current_culture(long micros, string culture, string text)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // The lower-case "nonconsumable" is not recognised as NonConsumable and falls back to
            // Consumable.
            var product = VaskTapProductCatalog.FromPublished(new VaskTapCatalogItemResponse { productId = "p", clientSlot = "s", tapType = "nonconsumable", expectedAmountMicros = micros, status = "active" });
            Assert.Equal((text, VaskTapProductKind.Consumable), (product.FallbackPriceText, product.Kind));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// An encoded slash keeps the order id inside one path segment, so it cannot change the route.
    /// </summary>
    [Fact]
    public void Completion_paths_percent_encode_the_order_id()
        => Assert.Equal("/v1/commerce/grants/a%2Fb%20c/complete", VaskTapIapRuntime.CompletionPath("a/b c"));

    /// <summary>
    /// Builds products through FromPublished, as for a catalogue reply, with only the fields that
    /// the acceptance rules look at left open.
    /// </summary>
    private static VaskTapCatalogProduct Item(string id, string slot, string status) =>
        VaskTapProductCatalog.FromPublished(new VaskTapCatalogItemResponse { productId = id, clientSlot = slot, grantType = "diamond", grantAmount = 1, expectedAmountMicros = 1_000_000, status = status });
}
