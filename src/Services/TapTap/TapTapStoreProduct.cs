namespace Services.TapTap;

/// <summary>A product the game lists in the TapTap store, with the title and price text the store shows.</summary>
public sealed record TapTapStoreProduct(string ProductId, string Title, string PriceText);
