namespace Platform.Purchasing;

/// <summary>
/// What the game hears from the store, always on the purchasing service's own thread (never the
/// main thread).
/// </summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason, string? message);

    /// <summary>A paid purchase. Pending keeps it (and delivers it again at every start) until it is confirmed.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller);
}
