namespace House.Domain;

/// <summary>Listing vocabulary: the age of the building.</summary>
public enum HouseAge
{
    新房 = 0,
    次新 = 1,
    老旧 = 2,
}
