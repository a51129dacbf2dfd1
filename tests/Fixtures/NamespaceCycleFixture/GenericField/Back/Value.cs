/*
 * Owner points back at Bag, which stores Value in a dictionary.
 */
using NamespaceCycleFixture.GenericField.Front;

namespace NamespaceCycleFixture.GenericField.Back;

public sealed class Value
{
    public Bag? Owner { get; set; }
}
