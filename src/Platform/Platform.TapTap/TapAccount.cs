namespace Platform.TapTap;

/// <summary>A signed-in TapTap account. <see cref="ToString"/> leaves the access token out.</summary>
public sealed record TapAccount(string? OpenId, string? UnionId, string? Name, TapAccessToken? AccessToken)
{
    public override string ToString() => $"TapAccount {{ OpenId = {OpenId}, UnionId = {UnionId}, Name = {Name} }}";
}
