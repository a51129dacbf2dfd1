namespace VASK.AOT.Bootstrap;

/// <summary>A failure reported by the session service or by a session precondition.</summary>
public sealed class VaskSessionException : Exception
{
    public VaskSessionException(string? code, string? message, string? title, string? endsAt)
        : base(message)
    {
        Code = code ?? string.Empty;
        Title = title ?? string.Empty;
        EndsAt = endsAt ?? string.Empty;
    }

    public string Code { get; }

    public string Title { get; }

    /// <summary>End time of a restriction as the service sent it (date-time text), else empty.</summary>
    public string EndsAt { get; }

    public bool IsReplaced => string.Equals(Code, "SESSION_REPLACED", StringComparison.Ordinal);

    public bool IsExpired => string.Equals(Code, "SESSION_EXPIRED", StringComparison.Ordinal);

    public bool IsRestricted => string.Equals(Code, "LOGIN_RESTRICTED", StringComparison.Ordinal);
}
