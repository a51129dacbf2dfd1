namespace Platform.Purchasing;

/// <summary>
/// One store behind the purchasing service (the TapTap store module is one). Failures are
/// <see cref="StoreModuleException"/> with the reason the listener is told.
/// </summary>
public interface IStoreModule
{
    /// <summary>The store's listing of the products (unknown ones absent).</summary>
    Task<IReadOnlyList<StoreListing>> RetrieveProductsAsync(IReadOnlyList<ProductDefinition> products, CancellationToken cancellationToken);

    /// <summary>A new transaction id, made before the payment so that a payment cut short can be looked up by it.</summary>
    string CreateTransactionId();

    /// <summary>Takes the payment (the player has approved it); the same transaction id sent again takes nothing more.</summary>
    Task<StorePayment> ChargeAsync(string transactionId, ProductDefinition product, string payload, CancellationToken cancellationToken);

    /// <summary>The payment of a transaction, or none when the store took none.</summary>
    Task<StorePayment?> FindPaymentAsync(string transactionId, CancellationToken cancellationToken);

    /// <summary>Tells the store the game has confirmed the transaction.</summary>
    Task FinishAsync(string transactionId, CancellationToken cancellationToken);
}
