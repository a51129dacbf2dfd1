/*
 * Depends on Back only through the attribute on the class.
 */
using NamespaceCycleFixture.Attribute.Back;

namespace NamespaceCycleFixture.Attribute.Front;

[Marker]
public sealed class Marked;
