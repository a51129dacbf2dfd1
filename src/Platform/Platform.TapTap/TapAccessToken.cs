namespace Platform.TapTap;

/// <summary>
/// A TapTap access token of the MAC form. The MAC key is the secret: it signs requests and is
/// never part of <see cref="ToString"/>.
/// </summary>
public sealed record TapAccessToken(string Kid, string TokenType, string MacKey, string MacAlgorithm)
{
    public override string ToString() => $"TapAccessToken {{ TokenType = {TokenType}, MacAlgorithm = {MacAlgorithm} }}";
}
