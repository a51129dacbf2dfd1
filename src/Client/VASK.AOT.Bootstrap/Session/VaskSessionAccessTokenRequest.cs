namespace VASK.AOT.Bootstrap;

/// <summary>The TapTap access token as the login sends it.</summary>
public sealed class VaskSessionAccessTokenRequest
{
    public string kid = string.Empty;
    public string tokenType = string.Empty;
    public string macKey = string.Empty;
    public string macAlgorithm = string.Empty;
}
