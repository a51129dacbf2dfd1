namespace Services.TapTap;

/// <summary>A TapTap account of the stand-in service. A blank union id is how some accounts really come.</summary>
public sealed record TapTapServiceAccount(string Name, string OpenId, string UnionId);
