/*
 * Names its own subclass in a property, which closes the cycle.
 */
using NamespaceCycleFixture.BaseType.Front;

namespace NamespaceCycleFixture.BaseType.Back;

public class Base
{
    public Derived? Owner { get; set; }
}
