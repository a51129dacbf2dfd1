namespace Services.Commerce;

/// <summary>One product of the published catalogue, as the service sends it (keys are the property names in camel case).</summary>
public sealed record CommerceCatalogItem(
    string ProductId,
    string ClientSlot,
    string DisplayName,
    string TapType,
    string GrantType,
    int GrantAmount,
    long ExpectedAmountMicros,
    string Status = "active");
