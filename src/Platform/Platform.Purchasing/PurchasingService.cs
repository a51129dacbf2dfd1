using Platform.Engine;

namespace Platform.Purchasing;

/// <summary>
/// The purchasing service: starts a store module with the game's products and a listener, and
/// keeps every paid purchase until it is confirmed. The host installs one for the process; a test
/// may scope its own to the current asynchronous flow.
/// </summary>
public sealed class PurchasingService : IDisposable
{
    private static readonly AsyncLocal<PurchasingService?> Scoped = new();
    private static PurchasingService? _installed;

    private readonly PurchasingHostOptions _options;
    private readonly Lazy<PendingTransactionStore> _pending;

    public PurchasingService(PurchasingHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _pending = new Lazy<PendingTransactionStore>(() => new PendingTransactionStore(
            _options.DataFolder ?? (EngineRuntime.Current is null ? null : AppInfo.PersistentDataPath)
            ?? throw new InvalidOperationException("The purchasing service needs a data folder for unconfirmed purchases.")));
    }

    /// <summary>The service in use here, or none when no host installed one.</summary>
    public static PurchasingService? Current => Scoped.Value ?? Volatile.Read(ref _installed);

    /// <summary>Id of the thread listener callbacks run on.</summary>
    public int CallbackThreadId => Thread.ManagedThreadId;

    internal PurchasingThread Thread { get; } = new();

    internal PendingTransactionStore Pending => _pending.Value;

    public static void Install(PurchasingService? service) => Volatile.Write(ref _installed, service);

    /// <summary>Uses <paramref name="service"/> for this flow and what it starts, until the scope is disposed.</summary>
    public static IDisposable Use(PurchasingService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var previous = Scoped.Value;
        Scoped.Value = service;
        return new Scope(previous);
    }

    /// <summary>
    /// Starts the builder's store module with its products. The listener hears, on the service's
    /// thread, that the store is ready (then every unconfirmed purchase again) or why it is not.
    /// </summary>
    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        var definitions = builder.Products.ToArray();
        var mainThread = _options.MainThread ?? EngineRuntime.Current?.SynchronizationContext;
        _ = Task.Run(() => StartAsync(listener, builder.Module, definitions, mainThread));
    }

    public void Dispose() => Thread.Dispose();

    /// <summary>Whether a payment can be put to the player: by the host's prompt, or in the panel on the main thread.</summary>
    internal bool CanAskPayment(SynchronizationContext? mainThread) => _options.PaymentPrompt is not null || mainThread is not null;

    /// <summary>The player's answer to a payment; only where <see cref="CanAskPayment"/> holds.</summary>
    internal Task<bool> AskPaymentAsync(PaymentRequest request, SynchronizationContext? mainThread)
    {
        if (_options.PaymentPrompt is { } prompt)
        {
            return prompt(request);
        }

        if (mainThread is null)
        {
            throw new InvalidOperationException("There is no window to ask for the payment in.");
        }

        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        mainThread.Post(
            _ =>
            {
                try
                {
                    PaymentPanel.Show(request).Result.ContinueWith(t => answer.TrySetResult(t.Result), TaskScheduler.Default);
                }
                catch (Exception ex)
                {
                    answer.TrySetException(ex);
                }
            },
            null);
        return answer.Task;
    }

    private async Task StartAsync(IStoreListener listener, IStoreModule module, ProductDefinition[] definitions, SynchronizationContext? mainThread)
    {
        IReadOnlyList<StoreListing> listings;
        try
        {
            if (definitions.Length == 0)
            {
                throw new StoreModuleException("No products were configured.") { InitializationFailure = InitializationFailureReason.NoProductsAvailable };
            }

            listings = await module.RetrieveProductsAsync(definitions, CancellationToken.None);
            _ = Pending;
        }
        catch (Exception ex) when (ex is StoreModuleException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var reason = (ex as StoreModuleException)?.InitializationFailure ?? InitializationFailureReason.PurchasingUnavailable;
            Thread.Post(() => listener.OnInitializeFailed(reason, ex.Message));
            return;
        }

        var products = definitions.Select(definition => listings.FirstOrDefault(l => l.ProductId == definition.Id) is { } listing
            ? new Product(definition, true, new ProductMetadata(listing.Title, listing.PriceText))
            : new Product(definition, false, new ProductMetadata(string.Empty, string.Empty))).ToArray();
        if (!products.Any(p => p.AvailableToPurchase))
        {
            Thread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "The store lists none of the products."));
            return;
        }

        var controller = new StoreController(this, module, listener, new ProductCollection(products), mainThread);

        // Ready first, then what was left unconfirmed, as a store does after a restart.
        Thread.Post(() => listener.OnInitialized(controller));
        await controller.RedeliverAsync();
    }

    private sealed class Scope(PurchasingService? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
