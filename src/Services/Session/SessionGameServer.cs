namespace Services.Session;

/// <summary>A game server the session service lists.</summary>
public sealed record SessionGameServer(
    string ServerId,
    string DisplayName,
    string Status,
    bool ClientVisible,
    bool RegistrationEnabled,
    bool Recommended,
    int SortOrder,
    string OpenAt = "",
    string MergeGroupId = "");
