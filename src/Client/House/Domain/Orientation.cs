namespace House.Domain;

/// <summary>Listing vocabulary: which way a home faces.</summary>
public enum Orientation
{
    朝南 = 0,
    东南 = 1,
    西南 = 2,
    东 = 3,
    北 = 4,
}
