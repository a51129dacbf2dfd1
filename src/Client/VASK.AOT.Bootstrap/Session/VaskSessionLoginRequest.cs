namespace VASK.AOT.Bootstrap;

/// <summary>Body of the login.</summary>
public sealed class VaskSessionLoginRequest
{
    public VaskSessionAccessTokenRequest accessToken = new();
}
