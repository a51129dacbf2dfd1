namespace House.Domain;

/// <summary>Listing vocabulary: the standard of the fit-out.</summary>
public enum Decoration
{
    毛坯 = 0,
    简装 = 1,
    精装 = 2,
    豪装 = 3,
}
