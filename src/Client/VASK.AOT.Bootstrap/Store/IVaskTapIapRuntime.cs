namespace VASK.AOT.Bootstrap;

/// <summary>
/// The store as published to downloaded code. The member order is part of the contract. Purchases
/// are held pending until the game server has granted them and the game confirms them here.
/// </summary>
public interface IVaskTapIapRuntime
{
    bool IsStoreReady { get; }

    bool IsSessionAuthenticated { get; }

    bool IsNetworkReachable { get; }

    event Action? StoreReady;

    /// <summary>Raised on the purchasing service's thread.</summary>
    event Action<VaskTapNativePurchase>? PurchasePending;

    /// <summary>Raised on the purchasing service's thread.</summary>
    event Action<VaskTapNativePurchaseFailure>? PurchaseFailed;

    event Action<bool>? ApplicationPauseChanged;

    void ConfigureProducts(IReadOnlyList<VaskTapProductDefinition> products);

    string ResolvePrice(string productId, string fallback);

    bool HasPendingProduct(string productId);

    void InitiatePurchase(string productId);

    IReadOnlyList<VaskTapNativePurchase> PendingPurchases();

    Task<VaskTapPaymentConfirmation> ConfirmOrderAsync(VaskTapNativePurchase purchase, CancellationToken cancellationToken);

    Task<IReadOnlyList<VaskTapPaymentGrant>> LoadPendingGrantsAsync(CancellationToken cancellationToken);

    Task CompleteServerGrantAsync(string orderId, CancellationToken cancellationToken);

    void ConfirmNativePurchase(string orderId);
}
