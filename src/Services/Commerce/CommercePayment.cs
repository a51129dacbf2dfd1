namespace Services.Commerce;

/// <summary>What the commerce service learns from the store about one payment.</summary>
public sealed record CommercePayment(string OrderId, string ProductId, string PayerAccount, string Payload, string PurchaseToken);
