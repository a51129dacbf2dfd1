/*
 * Takes purchases through the whole route: payment, the commerce server's confirmation and grant,
 * then the confirmation that finishes the payment. Each test builds a StoreFixture on the services
 * started for it, usually signs in to get a role, starts the store, and listens for
 * PurchasePending or PurchaseFailed. Await and PumpUntil run frames while calls are in progress,
 * and results are checked both at the runtime and in the records of the TapTap and commerce
 * services. The last test covers the published catalogue, which decides what products the game can
 * offer.
 */
using System.Globalization;
using Platform.Engine;
using Services.Commerce;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.SessionRuntime;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>
/// Purchases against the in-process services, with the purchasing service's thread and the main
/// thread as they are. They share the process-wide session runtime, so they run with its tests.
/// </summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class StorePurchaseTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit makes a new instance per test, so
    /// checks such as a single payment or no grants count only that test's work.
    /// </summary>
    private TapTapTestServices _services = null!;
    private string _dataPath = null!;

    public async Task InitializeAsync()
    {
        _services = await TapTapTestServices.StartAsync();
        _dataPath = TestFiles.NewFolder("store");
    }

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        TestFiles.DeleteFolder(_dataPath);
    }

    /// <summary>
    /// The order of calls is the point: the server confirms and grants, the game completes the
    /// grant, and only then is the native purchase confirmed. Until that last call the purchase
    /// stays pending.
    /// </summary>
    [Fact]
    public void A_paid_purchase_stays_pending_until_granted_completed_and_confirmed_and_is_delivered_once()
    {
        using var f = new StoreFixture(_services, _dataPath);
        var role = f.SignIn();
        f.StartStore();
        var pending = new List<(VaskTapNativePurchase Purchase, bool OnMainThread)>();
        f.Runtime.PurchasePending += purchase =>
        {
            // The handler runs off the main thread, as the assertion on onMainThread shows, so the
            // thread is recorded inside the handler, where it can still be observed.
            lock (pending)
            {
                pending.Add((purchase, MainThread.IsCurrent));
            }
        };

        f.Runtime.InitiatePurchase(VaskTapProductCatalog.Diamond680ProductId);
        f.PumpUntil(() => pending.Count == 1);
        var (purchase, onMainThread) = pending[0];
        Assert.False(onMainThread);
        Assert.Equal(VaskTapProductCatalog.Diamond680ProductId, purchase.ProductId);
        Assert.True(f.Runtime.HasPendingProduct(VaskTapProductCatalog.Diamond680ProductId));
        var paid = Assert.Single(_services.TapTap.Payments.Payments);
        // The payment's payload is the player ID of the selected role, which ties the order to a
        // role and not just to the TapTap account.
        Assert.Equal((purchase.OrderId, purchase.PurchaseToken, f.Account.OpenId, role.playerId), (paid.OrderId, paid.PurchaseToken, paid.PayerAccount, paid.Payload));

        var confirmation = f.Await(f.Runtime.ConfirmOrderAsync(purchase, CancellationToken.None));
        Assert.Equal(VaskTapPaymentConfirmationState.GrantReady, confirmation.State);
        Assert.Equal((purchase.OrderId, "diamond", 680), (confirmation.Grant!.orderId, confirmation.Grant.grantType, confirmation.Grant.amount));
        // Confirming does not use up the grant: it stays listed as pending until it is completed.
        Assert.Equal([purchase.OrderId], f.Await(f.Runtime.LoadPendingGrantsAsync(CancellationToken.None)).Select(g => g.orderId));

        f.Await(f.Runtime.CompleteServerGrantAsync(purchase.OrderId, CancellationToken.None));
        // Completing the same grant twice must be harmless, since a game may repeat the call; the
        // single grant asserted below shows that nothing is added.
        f.Await(f.Runtime.CompleteServerGrantAsync(purchase.OrderId, CancellationToken.None));
        f.Runtime.ConfirmNativePurchase(purchase.OrderId);

        Assert.Empty(f.Runtime.PendingPurchases());
        Assert.Empty(f.Await(f.Runtime.LoadPendingGrantsAsync(CancellationToken.None)));
        // Asking again about a completed order reports AlreadyDelivered instead of GrantReady, so
        // the 680 diamonds are not handed out a second time.
        Assert.Equal(VaskTapPaymentConfirmationState.AlreadyDelivered, f.Await(f.Runtime.ConfirmOrderAsync(purchase, CancellationToken.None)).State);
        Assert.Single(_services.Commerce.Grants);
        f.PumpUntil(() => _services.TapTap.Payments.Payments.Single().Finished);
    }

    /// <summary>
    /// One real purchase is used for both refusals: first with its token replaced, then unchanged
    /// but under another role.
    /// </summary>
    [Fact]
    public void Forged_and_foreign_purchase_tokens_are_refused()
    {
        using var f = new StoreFixture(_services, _dataPath);
        f.SignIn();
        f.StartStore();
        VaskTapNativePurchase? purchase = null;
        f.Runtime.PurchasePending += p => purchase = p;
        f.Runtime.InitiatePurchase(VaskTapProductCatalog.Diamond60ProductId);
        f.PumpUntil(() => purchase is not null);

        // Product and order stay genuine and only the token differs, so the refusal can come only
        // from comparing the token.
        var forged = f.Await(Failure(f.Runtime.ConfirmOrderAsync(new VaskTapNativePurchase(purchase!.ProductId, purchase.OrderId, "tap-ptk-forged"), CancellationToken.None)));
        Assert.Equal("PURCHASE_TOKEN_MISMATCH", Assert.IsType<VaskSessionException>(forged).Code);

        // The same account's role on another server is another player: the order is not theirs.
        _services.Session.SetGameServers(_services.Session.GameServers.Select(s => s.ServerId == "s002" ? s with { Status = "open", RegistrationEnabled = true } : s).ToArray());
        // Selecting a role on s002 changes the session's player; the purchase still carries the
        // payload of the role that paid.
        f.Await(f.Session.SelectPlayerRoleAsync("s002", CancellationToken.None));
        var foreign = f.Await(Failure(f.Runtime.ConfirmOrderAsync(purchase, CancellationToken.None)));
        Assert.Equal("ORDER_NOT_OWNED", Assert.IsType<VaskSessionException>(foreign).Code);
        Assert.Empty(_services.Commerce.Grants);
    }

    /// <summary>
    /// The prompt answers false, so the payment ends before the service records one, and the
    /// runtime reports a failure instead of a pending purchase.
    /// </summary>
    [Fact]
    public void A_cancelled_payment_fails_with_the_user_cancellation_and_keeps_nothing()
    {
        using var f = new StoreFixture(_services, _dataPath, Platform.Purchasing.PurchasingHostOptions.Always(false));
        f.SignIn();
        f.StartStore();
        VaskTapNativePurchaseFailure? failure = null;
        f.Runtime.PurchaseFailed += e => failure = e;

        f.Runtime.InitiatePurchase(VaskTapProductCatalog.Diamond60ProductId);
        f.PumpUntil(() => failure is not null);

        Assert.Equal((VaskTapProductCatalog.Diamond60ProductId, true, "已取消支付。"), (failure!.ProductId, failure.UserCancelled, failure.Message));
        Assert.Empty(f.Runtime.PendingPurchases());
        Assert.Empty(_services.TapTap.Payments.Payments);
    }

    /// <summary>
    /// Goes through the refusals in the order a caller meets them: no store, no configured
    /// products, an unknown product, and no selected role. There is no sign-in, so the last check
    /// is reached with a valid product.
    /// </summary>
    [Fact]
    public void Purchases_are_refused_without_a_store_a_product_or_a_role_and_the_store_needs_products()
    {
        using var f = new StoreFixture(_services, _dataPath);
        Assert.Equal("Tap IAP store is unavailable.", Assert.Throws<InvalidOperationException>(() => f.Runtime.InitiatePurchase("diamond_60")).Message);
        Assert.Equal("Tap IAP products have not been configured by hot update code.", Assert.Throws<InvalidOperationException>(() => f.Runtime.Initialize(f.Settings)).Message);
        // The refused Initialize must not leave the runtime marked as starting, because the same
        // runtime is started for real next.
        Assert.False(f.Runtime.IsInitializing);

        f.StartStore();
        Assert.Equal("Tap IAP product is unavailable.", Assert.Throws<InvalidOperationException>(() => f.Runtime.InitiatePurchase("diamond_1")).Message);
        Assert.Equal("Select a game server before purchasing.", Assert.Throws<InvalidOperationException>(() => f.Runtime.InitiatePurchase("diamond_60")).Message);
        // The store's own price wins for a known product; the caller's text is returned only for
        // an unknown one.
        Assert.Equal("¥6.00", f.Runtime.ResolvePrice("diamond_60", "6元"));
        Assert.Equal("6元", f.Runtime.ResolvePrice("diamond_1", "6元"));
    }

    public static TheoryData<string, bool> PublishedCatalogCases => new()
    {
        { "published", true },
        { "server error", false },
        { "duplicate ids", false },
    };

    [Theory]
    [MemberData(nameof(PublishedCatalogCases))]
    public void The_published_catalogue_replaces_the_fallback_only_when_it_arrives_and_is_accepted(string serverSide, bool loaded)
    {
        using var f = new StoreFixture(_services, _dataPath);
        f.SignIn();
        // The first two items share the slot diamond_1 but the second is retired, so a lookup by
        // slot has to choose the active one.
        CommerceCatalogItem[] items =
        [
            new("diamond_120", "diamond_1", "120 钻石", "Consumable", "diamond", 120, 6_500_000),
            new("diamond_60", "diamond_1", "60 钻石", "Consumable", "diamond", 60, 6_000_000, "retired"),
            new("fund_level_gem_v1", "level_gem_fund", "钻石基金", "NonConsumable", "level_gem_fund", 1, 98_000_000),
        ];
        // The duplicate case appends a copy of the first item with another slot, so only the
        // product ID repeats.
        var revision = _services.Commerce.PublishCatalog(serverSide == "duplicate ids" ? [.. items, items[0] with { ClientSlot = "diamond_9" }] : items);
        if (serverSide == "server error")
        {
            _services.Commerce.FailNextReply(Services.Session.SessionReplyFault.ServerError(500, "/v1/commerce/catalog"));
        }

        // German formatting writes a decimal comma, so the price of 6_500_000 becomes 6,5元. The
        // culture is restored in the finally block so that other tests are unaffected.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(loaded, f.Await(f.Runtime.LoadPublishedCatalogAsync(CancellationToken.None)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // The revision is 2 in the duplicate case as well: the service accepts that catalogue, and
        // the refusal comes when the runtime loads it.
        Assert.Equal(2, revision);
        if (loaded)
        {
            Assert.Equal(["diamond_120", "diamond_60", "fund_level_gem_v1"], VaskTapProductCatalog.Products.Select(p => p.ProductId));
            // A retired product remains in Products, where it can be found by ID, but is left out
            // of ActiveProducts.
            Assert.Equal(["diamond_120", "fund_level_gem_v1"], VaskTapProductCatalog.ActiveProducts.Select(p => p.ProductId));
            var published = VaskTapProductCatalog.FindByClientSlot("diamond_1")!;
            Assert.Equal(("diamond_120", 120, "6,5元"), (published.ProductId, published.GrantAmount, published.FallbackPriceText));
            Assert.Equal(VaskTapProductKind.NonConsumable, VaskTapProductCatalog.FindByProductId("fund_level_gem_v1")!.Kind);
        }
        else
        {
            Assert.Equal(VaskTapProductCatalog.FallbackProducts, VaskTapProductCatalog.Products);
        }
    }

    /// <summary>
    /// Turns an expected failure into a result, so Await can pump frames to the end and hand the
    /// exception back for inspection. The throw for a call that succeeded stands outside the try,
    /// or it would be caught and returned as the failure.
    /// </summary>
    private static async Task<Exception> Failure(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception ex)
        {
            return ex;
        }

        throw new InvalidOperationException("The call did not fail.");
    }
}
