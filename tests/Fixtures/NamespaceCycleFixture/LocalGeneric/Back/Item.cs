/*
 * Refers to Holder in Front through its nullable Owner property.
 */
using NamespaceCycleFixture.LocalGeneric.Front;

namespace NamespaceCycleFixture.LocalGeneric.Back;

public sealed class Item
{
    public Holder? Owner { get; set; }
}
