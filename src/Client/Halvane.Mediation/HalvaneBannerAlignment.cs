namespace Halvane.Mediation;

/// <summary>Where a banner sits on the screen.</summary>
public enum HalvaneBannerAlignment
{
    Top = 0,
    Bottom = 1,
}
