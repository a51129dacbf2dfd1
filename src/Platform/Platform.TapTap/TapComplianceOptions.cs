namespace Platform.TapTap;

/// <summary>Options of the real-name and anti-addiction compliance module.</summary>
public sealed record TapComplianceOptions : ITapModuleOptions
{
    /// <summary>Asks the service for the player's age range, not only adult or minor.</summary>
    public bool UseAgeRange { get; init; } = true;

    /// <summary>Offers switching the TapTap account from the compliance screens.</summary>
    public bool ShowSwitchAccount { get; init; } = true;
}
