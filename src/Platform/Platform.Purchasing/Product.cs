namespace Platform.Purchasing;

/// <summary>
/// A product as the store knows it. The controller's products carry no transaction; a delivered
/// purchase hands over a copy that carries its transaction id and receipt, so confirming that
/// copy confirms exactly that transaction.
/// </summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, bool availableToPurchase, ProductMetadata metadata, string? transactionId = null, string? receipt = null)
    {
        Definition = definition;
        AvailableToPurchase = availableToPurchase;
        Metadata = metadata;
        TransactionId = transactionId;
        Receipt = receipt;
    }

    public ProductDefinition Definition { get; }

    /// <summary>The store lists the product and it can be bought now.</summary>
    public bool AvailableToPurchase { get; }

    public ProductMetadata Metadata { get; }

    /// <summary>The transaction of a delivered purchase, or none.</summary>
    public string? TransactionId { get; }

    /// <summary>The store's receipt of a delivered purchase, or none.</summary>
    public string? Receipt { get; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    internal Product WithTransaction(string transactionId, string receipt) => new(Definition, AvailableToPurchase, Metadata, transactionId, receipt);
}
