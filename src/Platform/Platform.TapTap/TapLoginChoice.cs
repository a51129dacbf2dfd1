namespace Platform.TapTap;

/// <summary>A TapTap account the player may sign in with, as the login panel lists it.</summary>
public sealed record TapLoginChoice(string Name, string OpenId);
