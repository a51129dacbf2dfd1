namespace Halvane.Mediation;

/// <summary>The advertising networks behind the mediation, for callers.</summary>
public enum HalvaneAdNetworkType
{
    Unknown = 0,
    Csj = 1,
    Gdt = 2,
    Tap = 3,
}
