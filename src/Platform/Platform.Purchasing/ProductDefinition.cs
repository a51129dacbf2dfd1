namespace Platform.Purchasing;

/// <summary>A product the game configures the store with.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);
