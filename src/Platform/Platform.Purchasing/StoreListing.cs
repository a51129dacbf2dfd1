namespace Platform.Purchasing;

/// <summary>A product as the store lists it.</summary>
public sealed record StoreListing(string ProductId, string Title, string PriceText);
