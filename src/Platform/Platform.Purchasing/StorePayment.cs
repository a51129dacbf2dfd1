namespace Platform.Purchasing;

/// <summary>A payment the store took: its transaction, product and receipt.</summary>
public sealed record StorePayment(string TransactionId, string ProductId, string Receipt);
