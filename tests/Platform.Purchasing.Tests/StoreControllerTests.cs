/*
 * Runs purchases through a StoreController backed by a real PurchasingService, with only the store
 * module and the game's listener replaced by small doubles. InitiatePurchase returns no outcome;
 * the result reaches the listener, which completes a task that the test awaits with a time limit.
 * One test expects the purchase to be refused before the store is contacted, the other expects a
 * second purchase, begun inside the handling of the first, to be delivered as well.
 */
using TestSupport;

namespace Platform.Purchasing.Tests;

/// <summary>A started store's purchase with its real service, purchasing thread and unconfirmed-purchase file.</summary>
public sealed class StoreControllerTests : IDisposable
{
    /// <summary>
    /// Only reached when an answer never comes: WaitAsync then throws a TimeoutException instead of
    /// letting the run hang.
    /// </summary>
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and
    /// cannot see purchases another left unconfirmed.
    /// </summary>
    private readonly string _folder = TestFiles.NewFolder("store-controller");

    /// <summary>
    /// Runs after the test method, by which time its using declaration has disposed the service
    /// that works in the folder.
    /// </summary>
    public void Dispose() => TestFiles.DeleteFolder(_folder);

    [Fact]
    public async Task A_purchase_with_no_window_and_no_prompt_of_the_host_fails_as_unavailable_and_charges_nothing()
    {
        using var service = new PurchasingService(new PurchasingHostOptions { DataFolder = _folder });
        var listener = new FailureListener();
        var store = new UntouchedStore();
        var product = new Product(new ProductDefinition("diamond_60", ProductType.Consumable), true, new ProductMetadata("60 钻石", "¥6.00"));
        // No main thread here and no PaymentPrompt in the options above: nobody can be asked to
        // approve the payment.
        var controller = new StoreController(service, store, listener, new ProductCollection([product]), mainThread: null);

        controller.InitiatePurchase(product, "player-1");

        var (failed, reason) = await listener.Failure.WaitAsync(AnswerBound);
        Assert.Equal(("diamond_60", PurchaseFailureReason.PurchasingUnavailable), (failed.Definition.Id, reason));
        // Zero covers the transaction id too, so the purchase was refused before any id was made
        // for it.
        Assert.Equal(0, store.Calls);
        // A refused purchase must not leave an entry that would later be taken for an unconfirmed
        // payment.
        Assert.Empty(service.Pending.All);
    }

    [Fact]
    public async Task A_purchase_started_as_the_one_before_it_is_handed_to_the_game_is_charged_too()
    {
        // The prompt approves every payment, so both purchases go through with no window.
        using var service = new PurchasingService(new PurchasingHostOptions { DataFolder = _folder, PaymentPrompt = PurchasingHostOptions.Always(true) });
        var small = new Product(new ProductDefinition("diamond_60", ProductType.Consumable), true, new ProductMetadata("60 钻石", "¥6.00"));
        var large = new Product(new ProductDefinition("diamond_300", ProductType.Consumable), true, new ProductMetadata("300 钻石", "¥30.00"));
        var listener = new BuyAgainListener();
        var controller = new StoreController(service, new PayingStore(), listener, new ProductCollection([small, large]), mainThread: null);
        // The game buys the next product from inside its handling of the first: that purchase is over.
        listener.OnFirst = () => controller.InitiatePurchase(large, "player-1");

        // OnFirst is set before this call because the purchase may be delivered on another thread
        // straight away.
        controller.InitiatePurchase(small, "player-1");

        Assert.Equal(["diamond_60", "diamond_300"], await listener.BothDelivered.WaitAsync(AnswerBound));
        // A failure arriving after both deliveries could no longer change the completed task, so
        // it is checked separately.
        Assert.Null(listener.FirstFailure);
    }

    /// <summary>Hears the first purchase failure.</summary>
    private sealed class FailureListener : IStoreListener
    {
        /// <summary>
        /// Continuations run asynchronously so that the rest of the test, including disposing the
        /// service, does not run inside the service's own call to the listener.
        /// </summary>
        private readonly TaskCompletionSource<(Product, PurchaseFailureReason)> _failure = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<(Product Product, PurchaseFailureReason Reason)> Failure => _failure.Task;

        /// <summary>
        /// The controller is built directly and never initialised, so a call here means the test
        /// took a wrong path.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => throw new InvalidOperationException("not started here");

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent) => throw new InvalidOperationException("nothing is paid here");

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => _failure.TrySetResult((product, reason));

        public void OnInitialized(IStoreController controller) => throw new InvalidOperationException("not started here");
    }

    /// <summary>A store that counts every call: a purchase nobody could approve must not reach it.</summary>
    private sealed class UntouchedStore : IStoreModule
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, since calls may come from another
        /// thread than the test's.
        /// </summary>
        private int _calls;

        public int Calls => Volatile.Read(ref _calls);

        public Task<IReadOnlyList<StoreListing>> RetrieveProductsAsync(IReadOnlyList<ProductDefinition> products, CancellationToken cancellationToken) => Called<IReadOnlyList<StoreListing>>();

        /// <summary>
        /// Counted by hand because it returns a plain string and so cannot go through Called.
        /// </summary>
        public string CreateTransactionId()
        {
            Interlocked.Increment(ref _calls);
            return "tap-order-unexpected";
        }

        public Task<StorePayment> ChargeAsync(string transactionId, ProductDefinition product, string payload, CancellationToken cancellationToken) => Called<StorePayment>();

        public Task<StorePayment?> FindPaymentAsync(string transactionId, CancellationToken cancellationToken) => Called<StorePayment?>();

        public Task FinishAsync(string transactionId, CancellationToken cancellationToken) => Called<object?>();

        /// <summary>
        /// Counts the call and returns a failed task rather than throwing, as an asynchronous store
        /// would report an error.
        /// </summary>
        private Task<T> Called<T>()
        {
            Interlocked.Increment(ref _calls);
            return Task.FromException<T>(new StoreModuleException("The store was reached."));
        }
    }

    /// <summary>Takes each delivered purchase; on the first it runs what the test gives it.</summary>
    private sealed class BuyAgainListener : IStoreListener
    {
        private readonly List<string> _delivered = [];
        private readonly TaskCompletionSource<string[]> _both = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Action? OnFirst { get; set; }

        public Task<string[]> BothDelivered => _both.Task;

        public PurchaseFailureReason? FirstFailure { get; private set; }

        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => throw new InvalidOperationException("not started here");

        /// <summary>
        /// The first delivery starts the next purchase and the second completes the task with both
        /// ids in order of arrival.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
        {
            // The lock is re-entrant: if the second purchase were delivered on this same thread
            // from within OnFirst, it would enter and be counted as second. From another thread it
            // waits until the first handling leaves the lock.
            lock (_delivered)
            {
                _delivered.Add(purchaseEvent.PurchasedProduct.Definition.Id);
                if (_delivered.Count == 1)
                {
                    OnFirst?.Invoke();
                }
                else
                {
                    _both.TrySetResult([.. _delivered]);
                }
            }

            // Pending leaves the purchase unconfirmed, so the second one must go through without
            // the first having been confirmed.
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
        {
            // Keeps the earliest reason; later failures do not replace it.
            FirstFailure ??= reason;
            // Ends the wait at once with the product and reason, where otherwise the test would
            // only time out. It has no effect once both purchases were delivered.
            _both.TrySetException(new InvalidOperationException($"{product.Definition.Id} failed: {reason}"));
        }

        public void OnInitialized(IStoreController controller) => throw new InvalidOperationException("not started here");
    }

    /// <summary>A store that charges every purchase at once.</summary>
    private sealed class PayingStore : IStoreModule
    {
        private int _next;

        public Task<IReadOnlyList<StoreListing>> RetrieveProductsAsync(IReadOnlyList<ProductDefinition> products, CancellationToken cancellationToken) => throw new InvalidOperationException("not started here");

        /// <summary>
        /// Gives tap-order-1, then tap-order-2; the atomic increment keeps ids distinct across
        /// threads.
        /// </summary>
        public string CreateTransactionId() => "tap-order-" + Interlocked.Increment(ref _next);

        /// <summary>
        /// The payment repeats the transaction and product ids it was asked for, so it can be
        /// matched to its purchase; the first receipt is "receipt-tap-order-1".
        /// </summary>
        public Task<StorePayment> ChargeAsync(string transactionId, ProductDefinition product, string payload, CancellationToken cancellationToken) =>
            Task.FromResult(new StorePayment(transactionId, product.Id, "receipt-" + transactionId));

        /// <summary>
        /// Null stands for no payment known under that id.
        /// </summary>
        public Task<StorePayment?> FindPaymentAsync(string transactionId, CancellationToken cancellationToken) => Task.FromResult<StorePayment?>(null);

        public Task FinishAsync(string transactionId, CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
