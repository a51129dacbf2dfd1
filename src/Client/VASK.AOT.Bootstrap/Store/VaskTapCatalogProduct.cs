namespace VASK.AOT.Bootstrap;

/// <summary>A purchasable product: its store id, the shop slot that shows it, what it grants and what it costs.</summary>
public sealed class VaskTapCatalogProduct(
    string productId,
    string clientSlot,
    string displayName,
    VaskTapProductKind kind,
    string grantType,
    int grantAmount,
    long priceMicros,
    string fallbackPriceText,
    bool active)
{
    public string ProductId { get; } = productId;

    public string ClientSlot { get; } = clientSlot;

    public string DisplayName { get; } = displayName;

    public VaskTapProductKind Kind { get; } = kind;

    public string GrantType { get; } = grantType;

    public int GrantAmount { get; } = grantAmount;

    /// <summary>Price in millionths of a yuan.</summary>
    public long PriceMicros { get; } = priceMicros;

    /// <summary>Price text shown when the store gives none.</summary>
    public string FallbackPriceText { get; } = fallbackPriceText;

    public bool Active { get; } = active;
}
