namespace Platform.Purchasing;

/// <summary>A started store: its products, purchases and the confirmation of pending ones.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Starts buying the product; the outcome arrives at the listener on the purchasing thread.</summary>
    void InitiatePurchase(Product product, string payload);

    /// <summary>Ends a purchase the listener left pending; it is not delivered again.</summary>
    void ConfirmPendingPurchase(Product product);
}
