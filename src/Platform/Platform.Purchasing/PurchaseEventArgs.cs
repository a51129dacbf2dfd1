namespace Platform.Purchasing;

/// <summary>A delivered purchase: the product with its transaction id and receipt.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product PurchasedProduct { get; } = purchasedProduct;
}
