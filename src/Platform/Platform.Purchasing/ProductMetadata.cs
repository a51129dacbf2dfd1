namespace Platform.Purchasing;

/// <summary>What the store shows of a product: its title and price text in the player's currency.</summary>
public sealed record ProductMetadata(string LocalizedTitle, string LocalizedPriceString);
