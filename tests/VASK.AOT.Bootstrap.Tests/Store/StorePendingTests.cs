/*
 * Tests how the store runtime holds paid purchases until the game confirms them. A delivery, made
 * by the purchasing service or by a direct ProcessPurchase call, raises PurchasePending and leaves
 * its order in PendingPurchases until ConfirmNativePurchase names that order. StoreFixture
 * supplies the runtime, and the payment list of the in-process TapTap service shows whether the
 * other side was finished too. Work that crosses to the service needs frames, so those steps pump
 * until a condition holds instead of checking at once.
 */
using System.Collections.Concurrent;
using Platform.Engine.Logging;
using Platform.Purchasing;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.SessionRuntime;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>
/// The runtime's pending purchases: written where the store delivers (its own thread) and read
/// and confirmed from the game's thread, repeated deliveries, and the calls that must change
/// nothing. They share the process-wide session runtime, so they run with its tests.
/// </summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class StorePendingTests : IAsyncLifetime
{
    /// <summary>
    /// Serves as both the delivery loop's bound and the expected total of confirmed and raised
    /// orders, so the two cannot drift apart.
    /// </summary>
    private const int StressPurchases = 20_000;

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a new instance of the
    /// class, so payments and saved files do not carry over between tests.
    /// </summary>
    private TapTapTestServices _services = null!;
    private string _dataPath = null!;

    public async Task InitializeAsync()
    {
        _services = await TapTapTestServices.StartAsync();
        _dataPath = TestFiles.NewFolder("store-pending");
    }

    /// <summary>
    /// Runs after the test's own using has disposed its StoreFixture, so the services outlive the
    /// store that talks to them and the folder goes last.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        TestFiles.DeleteFolder(_dataPath);
    }

    /// <summary>
    /// Runs with no sign-in and no started store: ProcessPurchase is called directly, which leaves
    /// only the pending list and its event under load.
    /// </summary>
    [Fact]
    public void Purchases_delivered_on_one_thread_while_another_reads_and_confirms_them_are_each_kept_once_and_confirmed_once()
    {
        using var f = new StoreFixture(_services, _dataPath);
        var runtime = f.Runtime;
        // Counts the raises per order instead of collecting orders, so a double raise shows up as
        // a value of 2 in the check after the loop.
        var raised = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        runtime.PurchasePending += purchase => raised.AddOrUpdate(purchase.OrderId, 1, (_, count) => count + 1);
        var definitions = new[] { new ProductDefinition("diamond_60", ProductType.Consumable), new ProductDefinition("diamond_300", ProductType.Consumable) };

        // The store's thread: every delivery answers that the purchase stays pending.
        Exception? deliveryFault = null;
        var answers = new ConcurrentBag<PurchaseProcessingResult>();
        var delivery = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so it is
            // kept for the reading loop and the final assertion to report.
            try
            {
                for (var i = 0; i < StressPurchases; i++)
                {
                    // Order and token share the number: i = 17 gives diamond_300 with order-17 and
                    // token-17, which lets the reader detect a token paired with the wrong order.
                    var product = new Product(definitions[i % 2], true, new ProductMetadata("", ""), "order-" + i, "token-" + i);
                    answers.Add(runtime.ProcessPurchase(new PurchaseEventArgs(product)));
                }
            }
            catch (Exception ex)
            {
                deliveryFault = ex;
            }
        })
        { IsBackground = true, Name = "Store deliveries" };

        // The game's thread: reads what is pending and confirms each purchase it sees, once.
        var confirmed = new HashSet<string>(StringComparer.Ordinal);
        delivery.Start();
        var readerDeadline = DateTime.UtcNow.AddMinutes(2);
        // Both conditions are needed: the thread may end while its last purchases are still
        // unread, and every purchase seen so far may be confirmed while the thread is still
        // delivering.
        while (delivery.IsAlive || confirmed.Count < StressPurchases)
        {
            Assert.True(DateTime.UtcNow < readerDeadline, $"the purchases did not all arrive: {confirmed.Count} of {StressPurchases}; delivery fault: {deliveryFault}");
            // After a fault the total can no longer be reached, so leaving here reports the cause
            // at once rather than after the two-minute deadline.
            if (deliveryFault is not null)
            {
                break;
            }

            var snapshot = runtime.PendingPurchases();
            // An order listed twice in a single snapshot would make the distinct count smaller
            // than the list.
            Assert.Equal(snapshot.Count, snapshot.Select(p => p.OrderId).Distinct(StringComparer.Ordinal).Count());
            // The answer depends on timing and is dropped; the call only adds another kind of read
            // that competes with the deliveries.
            _ = runtime.HasPendingProduct("diamond_300");
            foreach (var purchase in snapshot)
            {
                // Add returns false for an order already in the set, so a purchase that reappears
                // after its confirmation fails here.
                Assert.True(confirmed.Add(purchase.OrderId), purchase.OrderId + " is pending again after it was confirmed");
                Assert.Equal("token-" + purchase.OrderId["order-".Length..], purchase.PurchaseToken);
                runtime.ConfirmNativePurchase(purchase.OrderId);
            }
        }

        delivery.Join();
        // Checked before the totals, so a failed delivery is reported as itself and not as a wrong
        // count.
        Assert.Null(deliveryFault);
        Assert.Equal(StressPurchases, confirmed.Count);
        Assert.Equal(StressPurchases, raised.Count);
        Assert.All(raised.Values, count => Assert.Equal(1, count));
        Assert.All(answers, answer => Assert.Equal(PurchaseProcessingResult.Pending, answer));
        Assert.Empty(runtime.PendingPurchases());
        Assert.False(runtime.HasPendingProduct("diamond_60"));
    }

    /// <summary>
    /// Separates the two effects of a delivery: the event is raised for each one, while the pending
    /// list is keyed by order and holds a single entry.
    /// </summary>
    [Fact]
    public void A_purchase_delivered_twice_is_kept_once_and_raised_twice_and_an_unknown_order_confirms_nothing()
    {
        using var f = new StoreFixture(_services, _dataPath);
        f.SignIn();
        f.StartStore();
        var raised = new ConcurrentQueue<VaskTapNativePurchase>();
        f.Runtime.PurchasePending += raised.Enqueue;
        f.Runtime.InitiatePurchase(VaskTapProductCatalog.Diamond60ProductId);
        f.PumpUntil(() => !raised.IsEmpty);
        Assert.True(raised.TryPeek(out var first));

        // The store hands the same transaction over again.
        var again = new Product(new ProductDefinition(first.ProductId, ProductType.Consumable), true, new ProductMetadata("", ""), first.OrderId, first.PurchaseToken);
        Assert.Equal(PurchaseProcessingResult.Pending, f.Runtime.ProcessPurchase(new PurchaseEventArgs(again)));

        Assert.Equal([first.OrderId, first.OrderId], raised.Select(p => p.OrderId));
        Assert.Equal(first.OrderId, Assert.Single(f.Runtime.PendingPurchases()).OrderId);

        // Neither an unknown order nor a blank one may throw, remove the real purchase or finish
        // the payment at the service.
        f.Runtime.ConfirmNativePurchase("tap-order-not-pending");
        f.Runtime.ConfirmNativePurchase(" ");
        Assert.Equal(first.OrderId, Assert.Single(f.Runtime.PendingPurchases()).OrderId);
        Assert.True(f.Runtime.HasPendingProduct(VaskTapProductCatalog.Diamond60ProductId));
        Assert.False(_services.TapTap.Payments.Payments.Single().Finished);

        f.Runtime.ConfirmNativePurchase(first.OrderId);
        Assert.Empty(f.Runtime.PendingPurchases());
        // The local entry is gone as soon as the confirmation returns, but the service learns of
        // it later, hence the pumping.
        f.PumpUntil(() => _services.TapTap.Payments.Payments.Single().Finished);
    }

    /// <summary>
    /// Two starts share one account and one data folder. The first start pays for two products and
    /// confirms neither, so the second has both to deliver again.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_on_a_purchase_delivered_again_is_logged_and_the_next_purchase_still_arrives()
    {
        var orders = new List<string>();
        Services.TapTap.TapTapServiceAccount account;
        using (var first = new StoreFixture(_services, _dataPath))
        {
            first.SignIn();
            first.StartStore();
            var paid = new ConcurrentQueue<string>();
            first.Runtime.PurchasePending += purchase => paid.Enqueue(purchase.OrderId);
            foreach (var product in new[] { VaskTapProductCatalog.Diamond60ProductId, VaskTapProductCatalog.Diamond300ProductId })
            {
                first.Runtime.InitiatePurchase(product);
                // The list of orders grows after each wait, so the first round waits for one
                // payment and the second for two; this keeps the orders in the sequence they were
                // paid.
                first.PumpUntil(() => paid.Count == orders.Count + 1);
                orders.Add(paid.Last());
            }

            account = first.Account;
        }

        // The next start delivers both again; the game's handler breaks on the first of them.
        var log = new CapturingLogSink();
        using var next = new StoreFixture(_services, _dataPath, account: account, log: log);
        next.SignIn();
        var delivered = new ConcurrentQueue<string>();
        // Subscribed before the store starts, because the old purchases are delivered again as a
        // result of that start.
        next.Runtime.PurchasePending += purchase =>
        {
            delivered.Enqueue(purchase.OrderId);
            if (delivered.Count == 1)
            {
                throw new InvalidOperationException("the game's handler broke");
            }
        };
        next.StartStore();
        next.PumpUntil(() => delivered.Count == 2);

        // The sequence matters here, since the broken handler must have met the first order; the
        // pending list is compared sorted, as its order is not under test.
        Assert.Equal(orders, delivered);
        Assert.Equal(orders.Order(), next.Runtime.PendingPurchases().Select(p => p.OrderId).Order());
        var error = Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("[Purchasing] ", StringComparison.Ordinal) && m.Contains(orders[0], StringComparison.Ordinal));
        Assert.Contains("the game's handler broke", error, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(orders[1], StringComparison.Ordinal) && l.Level == LogLevel.Error);
        // A handler that returns normally does not confirm a purchase either, so both payments
        // stay open at the service.
        Assert.All(_services.TapTap.Payments.Payments, payment => Assert.False(payment.Finished));
    }

    [Fact]
    public void Products_configured_once_the_store_is_starting_or_started_change_nothing()
    {
        using var f = new StoreFixture(_services, _dataPath);
        f.Runtime.ConfigureProducts(VaskTapProductCatalog.BuildDefinitions());
        var configured = f.Runtime.ConfiguredProductIds.ToArray();
        VaskTapProductDefinition[] other = [new("diamond_other", VaskTapProductKind.Consumable)];
        // The purchasing service is in scope only for the Initialize call; the pumping below
        // completes the start outside it.
        using (PurchasingService.Use(f.Purchasing))
        {
            f.Runtime.Initialize(f.Settings);
        }

        // No frame has run since Initialize, so this is the window in which the store is starting
        // but not yet ready.
        Assert.True(f.Runtime.IsInitializing);
        f.Runtime.ConfigureProducts(other);
        Assert.Equal(configured, f.Runtime.ConfiguredProductIds);

        f.PumpUntil(() => f.Runtime.IsStoreReady);
        f.Runtime.ConfigureProducts(other);
        // Once the store has started even a null list must be ignored without an exception.
        f.Runtime.ConfigureProducts(null!);
        Assert.Equal(configured, f.Runtime.ConfiguredProductIds);
        Assert.Equal("fallback", f.Runtime.ResolvePrice("diamond_other", "fallback"));
    }
}
