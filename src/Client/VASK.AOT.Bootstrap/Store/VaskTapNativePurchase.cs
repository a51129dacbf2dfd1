namespace VASK.AOT.Bootstrap;

/// <summary>A paid purchase the store holds pending; <see cref="OrderId"/> is the store's transaction id.</summary>
public sealed class VaskTapNativePurchase(string productId, string orderId, string purchaseToken)
{
    public string ProductId { get; } = productId;

    public string OrderId { get; } = orderId;

    public string PurchaseToken { get; } = purchaseToken;
}
