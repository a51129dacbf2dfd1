namespace Platform.Purchasing;

/// <summary>What the player is asked to pay for.</summary>
public sealed record PaymentRequest(string ProductId, string Title, string PriceText);
