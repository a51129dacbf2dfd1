namespace Platform.Purchasing;

/// <summary>A consumable can be bought again and again; a non-consumable once per player.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
}
