/*
 * Separates repeatable purchases from one-time ones; Initialize maps it to ProductType.
 */
namespace VASK.AOT.Bootstrap;

public enum VaskTapProductKind
{
    Consumable = 0,
    NonConsumable = 1,
}
