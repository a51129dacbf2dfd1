namespace House.Domain;

/// <summary>A customer's personality; the enumerator names are the display texts.</summary>
public enum Personality
{
    爽快型 = 0,
    挑剔型 = 1,
    纠结型 = 2,
    价格敏感型 = 3,
}
