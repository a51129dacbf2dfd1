namespace Services.Commerce;

/// <summary>The grant of one paid order, for one player; completed once the game applied it.</summary>
public sealed record CommerceGrant(string OrderId, string ProductId, string GrantType, int Amount, string AccountId, string PlayerId, bool Completed);
