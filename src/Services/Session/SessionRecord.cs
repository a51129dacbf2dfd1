namespace Services.Session;

/// <summary>One issued session. Guarded by the lock of <see cref="SessionProtocol"/>.</summary>
internal sealed class SessionRecord
{
    public SessionRecord(string token, string accountId, DateTimeOffset expiresAt)
    {
        Token = token;
        AccountId = accountId;
        ExpiresAt = expiresAt;
    }

    public string Token { get; }

    public string AccountId { get; }

    public DateTimeOffset ExpiresAt { get; set; }

    /// <summary>"SESSION_REPLACED" or "SESSION_EXPIRED" once the session has been ended, else null.</summary>
    public string? EndedCode { get; set; }

    public int Heartbeats { get; set; }

    public string LastHeartbeatPlayerId { get; set; } = string.Empty;
}
