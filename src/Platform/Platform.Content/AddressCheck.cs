namespace Platform.Content;

/// <summary>The answer of an address check.</summary>
public enum AddressCheck
{
    /// <summary>The active manifest holds the address.</summary>
    Valid,

    /// <summary>The address is blank or not a usable content name, or no manifest is active.</summary>
    Invalid,

    /// <summary>A well-formed address that the active manifest does not hold.</summary>
    Absent,
}
