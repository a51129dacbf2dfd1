namespace Architecture.Tests;

/// <summary>A dependency the cycle rule lets stand, with the reason it stands.</summary>
public sealed record AllowedEdge(string From, string To, string Reason);
