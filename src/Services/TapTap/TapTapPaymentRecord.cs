namespace Services.TapTap;

/// <summary>One payment the TapTap store took: whose it is, what it bought, and the token that proves it.</summary>
public sealed record TapTapPaymentRecord(string OrderId, string ProductId, string PayerAccount, string Payload, string PurchaseToken, bool Finished);
