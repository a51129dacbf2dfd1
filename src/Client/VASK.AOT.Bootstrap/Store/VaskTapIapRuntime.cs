/*
 * Connects the platform's purchasing service with the game server's commerce endpoints. A caller
 * takes the component from GetOrCreate, supplies products through ConfigureProducts or
 * LoadPublishedCatalogAsync, and then calls Initialize; from there the product list stays fixed
 * unless start-up fails. OnInitialized stores the controller that prices and purchases go through.
 * A paid order arrives in ProcessPurchase, is kept under its transaction id, and leaves the maps
 * in ConfirmNativePurchase. Nothing here checks that ConfirmOrderAsync and
 * CompleteServerGrantAsync ran before that last step, so the caller must keep the order.
 */
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Purchasing;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The store runtime on the persistent object "VASK Tap IAP Runtime": configures TapTap's store
/// module of the purchasing service with the catalogue's products, starts purchases for the
/// selected player, and holds every delivered purchase pending until the game server has granted
/// it and the game confirms it. The store's callbacks run on the purchasing service's thread and
/// raise the events there; the pending purchases they record are read and confirmed from the main
/// thread, so both maps change only under one lock, together.
/// </summary>
public sealed class VaskTapIapRuntime : Component, IStoreListener, IVaskTapIapRuntime
{
    /// <summary>
    /// These repeat the catalogue's ids as constants, which the compiler copies into the calling
    /// assembly, so changing a value needs the callers rebuilt too.
    /// </summary>
    public const string Diamond60ProductId = VaskTapProductCatalog.Diamond60ProductId;
    public const string Diamond300ProductId = VaskTapProductCatalog.Diamond300ProductId;
    public const string Diamond680ProductId = VaskTapProductCatalog.Diamond680ProductId;
    public const string Diamond1280ProductId = VaskTapProductCatalog.Diamond1280ProductId;
    public const string Diamond3280ProductId = VaskTapProductCatalog.Diamond3280ProductId;
    public const string Diamond6480ProductId = VaskTapProductCatalog.Diamond6480ProductId;
    public const string SmallMonthlyCardProductId = VaskTapProductCatalog.SmallMonthlyCardProductId;
    public const string LargeMonthlyCardProductId = VaskTapProductCatalog.LargeMonthlyCardProductId;
    public const string LevelGemFundProductId = VaskTapProductCatalog.LevelGemFundProductId;

    internal const string ObjectName = "VASK Tap IAP Runtime";
    internal const string SessionUnavailableMessage = "Session is unavailable.";

    private static VaskTapIapRuntime? _instance;

    private readonly Lock _pendingLock = new();
    /// <summary>
    /// The store's own objects by transaction id, kept because ConfirmPendingPurchase needs the
    /// Product itself; the map below holds the matching records handed to the game.
    /// </summary>
    private readonly Dictionary<string, Product> _pendingProducts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VaskTapNativePurchase> _pendingPurchases = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by product id. Initialize registers its entries with the store, and an empty map makes
    /// Initialize throw.
    /// </summary>
    private readonly Dictionary<string, VaskTapProductDefinition> _configuredProducts = new(StringComparer.Ordinal);
    private IStoreController? _controller;
    /// <summary>
    /// True from Initialize until a store callback reports success or failure. Together with a
    /// non-null controller it blocks reconfiguring and a second start.
    /// </summary>
    private bool _initializing;
    private Action? _storeReady;
    private Action<VaskTapNativePurchase>? _purchasePending;
    private Action<VaskTapNativePurchaseFailure>? _purchaseFailed;
    private Action<bool>? _applicationPauseChanged;

    /// <summary>
    /// The liveness test makes a destroyed component count as absent even while the field still
    /// refers to it, so GetOrCreate then builds a new one.
    /// </summary>
    public static VaskTapIapRuntime? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>
    /// Pairs with the volatile write in OnInitialized, which runs on another thread. No code here
    /// clears the controller, so a ready store stays ready for the life of this component.
    /// </summary>
    public bool IsStoreReady => Volatile.Read(ref _controller) is not null;

    /// <summary>
    /// Requires a selected player as well as a session: a session with no player chosen gives
    /// false, the same condition that makes InitiatePurchase throw.
    /// </summary>
    public bool IsSessionAuthenticated => VaskSessionRuntimeBridge.Current is { IsPlayerSelected: true };

    public bool IsNetworkReachable => AppInfo.InternetReachable;

    /// <summary>Configured product ids (for tests and diagnostics).</summary>
    internal IReadOnlyCollection<string> ConfiguredProductIds => _configuredProducts.Keys;

    internal bool IsInitializing => _initializing;

    /// <summary>
    /// Raised from OnInitialized and not replayed, so a handler added after that must check
    /// IsStoreReady itself.
    /// </summary>
    public event Action? StoreReady
    {
        add => VaskHandlerList.Swap(ref _storeReady, value, add: true);
        remove => VaskHandlerList.Swap(ref _storeReady, value, add: false);
    }

    /// <summary>
    /// Not replayed for late subscribers; purchases recorded earlier are found through
    /// PendingPurchases.
    /// </summary>
    public event Action<VaskTapNativePurchase>? PurchasePending
    {
        add => VaskHandlerList.Swap(ref _purchasePending, value, add: true);
        remove => VaskHandlerList.Swap(ref _purchasePending, value, add: false);
    }

    public event Action<VaskTapNativePurchaseFailure>? PurchaseFailed
    {
        add => VaskHandlerList.Swap(ref _purchaseFailed, value, add: true);
        remove => VaskHandlerList.Swap(ref _purchaseFailed, value, add: false);
    }

    public event Action<bool>? ApplicationPauseChanged
    {
        add => VaskHandlerList.Swap(ref _applicationPauseChanged, value, add: true);
        remove => VaskHandlerList.Swap(ref _applicationPauseChanged, value, add: false);
    }

    public static VaskTapIapRuntime GetOrCreate()
    {
        if (Instance is { } existing)
        {
            return existing;
        }

        var holder = new SceneObject(ObjectName);
        var runtime = holder.AddComponent<VaskTapIapRuntime>();
        // Fills the field only when it is still null, so an assignment already made by OnWake is
        // kept.
        _instance ??= runtime;
        holder.MarkPersistent();
        return runtime;
    }

    // Store callbacks, on the purchasing service's thread.
    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        // Clearing the flag while the controller is still null lets ConfigureProducts and
        // Initialize be called again after a failure. No event is raised, so callers see only that
        // IsStoreReady stays false.
        _initializing = false;
        EngineLog.Error($"[VASK Tap IAP] Initialization failed: {reason}. {message ?? string.Empty}");
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, string.Empty);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        var product = purchaseEvent?.PurchasedProduct;
        // A blank transaction id cannot serve as a key, and without a token there is nothing for
        // ConfirmOrderAsync to send. Such a purchase is neither recorded nor announced, and it is
        // left pending at the store.
        if (product is null || string.IsNullOrWhiteSpace(product.TransactionId) || !VaskTapPurchaseReceipt.TryGetPurchaseToken(product.Receipt, out var token))
        {
            return PurchaseProcessingResult.Pending;
        }

        var purchase = new VaskTapNativePurchase(product.Definition.Id, product.TransactionId, token);
        lock (_pendingLock)
        {
            // The indexer replaces an existing entry, so a transaction delivered twice is held
            // once, with the newest product and token, though the event is raised both times.
            _pendingProducts[product.TransactionId] = product;
            _pendingPurchases[product.TransactionId] = purchase;
        }

        // Raised after recording, so a handler already finds the order in PendingPurchases, and
        // outside the lock, so a slow handler does not block the main thread's access to the maps.
        Volatile.Read(ref _purchasePending)?.Invoke(purchase);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        // Read once into a local, so the null test and the call use the same delegate even if a
        // handler is removed in between.
        var listeners = Volatile.Read(ref _purchaseFailed);
        if (listeners is null)
        {
            return;
        }

        // Cancelling gets its own flag and text; for other reasons the enum name is appended to
        // the failure text. The product id is null when the store passes no product.
        var cancelled = reason == PurchaseFailureReason.UserCancelled;
        listeners(new VaskTapNativePurchaseFailure(product?.Definition?.Id, cancelled, cancelled ? "已取消支付。" : "支付失败：" + reason));
    }

    public void OnInitialized(IStoreController controller)
    {
        // Written before the flag is cleared: the reverse order would leave a moment with neither
        // set, in which ConfigureProducts and Initialize would pass their guards. The event comes
        // last so that handlers find IsStoreReady true.
        Volatile.Write(ref _controller, controller);
        _initializing = false;
        Volatile.Read(ref _storeReady)?.Invoke();
    }

    public void ConfigureProducts(IReadOnlyList<VaskTapProductDefinition> products)
    {
        // A call during or after start-up is ignored without an error, even for a null list,
        // because this guard comes before the null check.
        if (_initializing || _controller is not null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(products);
        _configuredProducts.Clear();
        foreach (var definition in products)
        {
            if (definition is null || string.IsNullOrWhiteSpace(definition.ProductId))
            {
                throw new ArgumentException("Tap IAP product ID is required.", nameof(products));
            }

            // A repeated product id keeps the last definition, so the store is given each id once.
            _configuredProducts[definition.ProductId] = definition;
        }
    }

    public string ResolvePrice(string productId, string fallback)
    {
        // Falls back when there is no controller yet, the product is unknown to the store, or its
        // price text is blank.
        var text = _controller?.Products.WithId(productId)?.Metadata.LocalizedPriceString;
        return string.IsNullOrWhiteSpace(text) ? fallback : text;
    }

    public bool HasPendingProduct(string productId)
    {
        lock (_pendingLock)
        {
            // Scans the values because the map is keyed by order id, and one product may have
            // several pending orders.
            return _pendingPurchases.Values.Any(p => string.Equals(p.ProductId, productId, StringComparison.Ordinal));
        }
    }

    public void InitiatePurchase(string productId)
    {
        // The checks run in a fixed order, store, product, then player, and the first that fails
        // decides the exception's message. The selected player's id goes to the store with the
        // product.
        var controller = _controller ?? throw new InvalidOperationException("Tap IAP store is unavailable.");
        if (controller.Products.WithId(productId) is not { AvailableToPurchase: true } product)
        {
            throw new InvalidOperationException("Tap IAP product is unavailable.");
        }

        if (VaskSessionRuntimeBridge.Current is not { IsPlayerSelected: true } session)
        {
            throw new InvalidOperationException("Select a game server before purchasing.");
        }

        controller.InitiatePurchase(product, session.PlayerId);
    }

    public IReadOnlyList<VaskTapNativePurchase> PendingPurchases()
    {
        lock (_pendingLock)
        {
            // Copied under the lock, so the caller can go through the list while the store's
            // thread records more purchases.
            return _pendingPurchases.Values.ToList();
        }
    }

    public async Task<VaskTapPaymentConfirmation> ConfirmOrderAsync(VaskTapNativePurchase purchase, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var session = VaskSessionRuntimeBridge.Current ?? throw new InvalidOperationException(SessionUnavailableMessage);
        var reply = await session.PostAuthenticatedAsync<VaskTapPaymentConfirmResponse>(
            "/v1/commerce/tap/confirm",
            new VaskTapPaymentConfirmRequest { orderId = purchase.OrderId, purchaseToken = purchase.PurchaseToken },
            cancellationToken);
        // State is matched before the grant: a reply with "payment_pending" and a grant gives
        // PaymentPending, though the grant is still passed on. A null reply gives PaymentPending
        // with no grant. The local pending entry is untouched.
        return new VaskTapPaymentConfirmation(ConfirmationState(reply), reply?.grant);
    }

    public async Task<IReadOnlyList<VaskTapPaymentGrant>> LoadPendingGrantsAsync(CancellationToken cancellationToken)
    {
        var session = VaskSessionRuntimeBridge.Current ?? throw new InvalidOperationException(SessionUnavailableMessage);
        var reply = await session.GetAuthenticatedAsync<VaskTapPaymentPendingResponse>("/v1/commerce/pending-grants", cancellationToken);
        return reply?.grants ?? [];
    }

    /// <summary>
    /// Not an async method, so a blank order id or a missing session throws at the call itself and
    /// not through the returned task.
    /// </summary>
    public Task CompleteServerGrantAsync(string orderId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(orderId))
        {
            throw new ArgumentException("Order ID is required.", nameof(orderId));
        }

        var session = VaskSessionRuntimeBridge.Current ?? throw new InvalidOperationException(SessionUnavailableMessage);
        return session.PostAuthenticatedAsync<object>(CompletionPath(orderId), new Dictionary<string, object>(), cancellationToken);
    }

    public void ConfirmNativePurchase(string orderId)
    {
        if (string.IsNullOrWhiteSpace(orderId))
        {
            return;
        }

        Product? product;
        lock (_pendingLock)
        {
            // Both entries go in one locked step. For an unknown or already confirmed order the
            // product comes out null, so a repeated call does not reach the store.
            _pendingProducts.Remove(orderId, out product);
            _pendingPurchases.Remove(orderId);
        }

        // Outside the lock: the store's confirmation writes its own file.
        if (product is not null)
        {
            Volatile.Read(ref _controller)?.ConfirmPendingPurchase(product);
        }
    }

    /// <summary>Asks the game server for the published catalogue and switches to it when it is accepted.</summary>
    public async Task<bool> LoadPublishedCatalogAsync(CancellationToken cancellationToken)
    {
        // Resets first, so the early returns below leave the built-in catalogue in use. They do
        // not call ConfigureProducts, so after a false result the caller still has to supply
        // products before Initialize.
        VaskTapProductCatalog.UseFallbackProducts();
        if (VaskSessionRuntimeBridge.Current is not { IsPlayerSelected: true } session)
        {
            return false;
        }

        try
        {
            var reply = await session.GetAuthenticatedAsync<VaskTapCatalogResponse>("/v1/commerce/catalog", cancellationToken);
            if (reply?.products is not { Length: > 0 } items)
            {
                return false;
            }

            // OfType drops null entries from the reply's array before conversion.
            VaskTapProductCatalog.UsePublishedProducts(items.OfType<VaskTapCatalogItemResponse>().Select(VaskTapProductCatalog.FromPublished).ToList());
            // Has no effect once the store is starting or ready, since ConfigureProducts then
            // returns at once.
            ConfigureProducts(VaskTapProductCatalog.BuildDefinitions());
            EngineLog.Info($"[VASK Tap IAP] Loaded published product catalog revision {reply.revision}.");
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Needed again because the failure may come after the published products were switched
            // in. Cancellation also ends here, giving false and not an exception.
            VaskTapProductCatalog.UseFallbackProducts();
            EngineLog.Warning("[VASK Tap IAP] Published catalog unavailable; using built-in fallback. " + ex.Message);
            return false;
        }
    }

    public void Initialize(VaskTapSdkSettings settings)
    {
        if (_controller is not null || _initializing)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(settings);
        if (_configuredProducts.Count == 0)
        {
            throw new InvalidOperationException("Tap IAP products have not been configured by hot update code.");
        }

        // Set before the service is called, because its callbacks clear the flag from another
        // thread and may come at any time after that call.
        _initializing = true;
        var module = new TapStoreModule
        {
            ClientId = settings.ClientId ?? string.Empty,
            ClientToken = settings.ClientToken ?? string.Empty,
            RegionCode = 0,
            EnableLog = AppInfo.IsDebugBuild,
            RndMode = false,
        };
        var builder = ConfigurationBuilder.Instance(module);
        foreach (var definition in _configuredProducts.Values)
        {
            // Every kind other than NonConsumable is registered as consumable.
            builder.AddProduct(definition.ProductId, definition.Kind == VaskTapProductKind.NonConsumable ? ProductType.NonConsumable : ProductType.Consumable);
        }

        if (PurchasingService.Current is not { } service)
        {
            // Takes the same path as a failure reported by the store, which also clears the flag
            // set above, so a later call can try again.
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "No purchasing service in this host.");
            return;
        }

        EngineLog.Info($"[VASK Tap IAP] Initializing the store with {_configuredProducts.Count} products.");
        service.Initialize(this, builder);
    }

    /// <summary>The confirmation-state rule; the first that holds wins.</summary>
    internal static VaskTapPaymentConfirmationState ConfirmationState(VaskTapPaymentConfirmResponse? reply) => reply switch
    {
        { state: "already_delivered" } => VaskTapPaymentConfirmationState.AlreadyDelivered,
        { state: "payment_pending" } => VaskTapPaymentConfirmationState.PaymentPending,
        { grant: not null } => VaskTapPaymentConfirmationState.GrantReady,
        { state: "grant_ready" } => VaskTapPaymentConfirmationState.GrantReady,
        _ => VaskTapPaymentConfirmationState.PaymentPending,
    };

    /// <summary>
    /// Escaping keeps the id within one path segment: "a/b" gives
    /// "/v1/commerce/grants/a%2Fb/complete".
    /// </summary>
    internal static string CompletionPath(string orderId) => "/v1/commerce/grants/" + Uri.EscapeDataString(orderId) + "/complete";

    protected override void OnWake()
    {
        // A second live component removes its whole scene object and returns before touching the
        // field, so the first keeps its pending purchases and controller.
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.MarkPersistent();
    }

    protected override void OnDestroyed()
    {
        // Only the registered instance clears the field; otherwise destroying a duplicate would
        // unregister the live runtime.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => Volatile.Read(ref _applicationPauseChanged)?.Invoke(paused);
}
