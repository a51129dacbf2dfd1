namespace Services.Session;

/// <summary>An account's role on one game server, created the first time the account selects it.</summary>
public sealed record SessionPlayerRole(
    string PlayerId,
    string AccountId,
    string ServerId,
    string DisplayName,
    string AvatarId,
    string CreatedAt,
    string LastLoginAt);
