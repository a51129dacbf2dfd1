namespace VASK.AOT.Bootstrap;

/// <summary>The four parts of the TapTap access token a session is started with. Immutable.</summary>
public sealed class VaskSessionCredential
{
    public VaskSessionCredential(string? kid, string? tokenType, string? macKey, string? macAlgorithm)
    {
        Kid = kid?.Trim() ?? string.Empty;
        TokenType = tokenType?.Trim() ?? string.Empty;
        MacKey = macKey?.Trim() ?? string.Empty;
        MacAlgorithm = macAlgorithm?.Trim() ?? string.Empty;
    }

    public string Kid { get; }

    public string TokenType { get; }

    /// <summary>The token's secret; never logged nor put into a failure message.</summary>
    public string MacKey { get; }

    public string MacAlgorithm { get; }

    /// <summary>Fails with "INVALID_CREDENTIAL" when the key id or the MAC key is blank.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Kid) || string.IsNullOrWhiteSpace(MacKey))
        {
            throw new VaskSessionException("INVALID_CREDENTIAL", "TapTap login did not return a usable access token.", null, null);
        }
    }
}
