namespace Services.Session;

/// <summary>A TapTap-style access token the session service accepts at login.</summary>
public sealed record SessionAccessToken(string Kid, string TokenType, string MacKey, string MacAlgorithm);
