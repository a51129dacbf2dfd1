/*
 * Depends on Back only through its base class.
 */
using NamespaceCycleFixture.BaseType.Back;

namespace NamespaceCycleFixture.BaseType.Front;

public sealed class Derived : Base;
