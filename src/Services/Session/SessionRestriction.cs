namespace Services.Session;

/// <summary>Why and until when an account may not sign in.</summary>
public sealed record SessionRestriction(string Title, string Message, DateTimeOffset EndsAt);
