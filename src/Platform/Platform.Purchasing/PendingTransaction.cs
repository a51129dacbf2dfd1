namespace Platform.Purchasing;

/// <summary>
/// A purchase kept until the game confirms it. Without a receipt the player approved the payment
/// but its answer never arrived: the store is asked about it at the next start.
/// </summary>
internal sealed record PendingTransaction(string TransactionId, string ProductId, string Payload, string? Receipt);
