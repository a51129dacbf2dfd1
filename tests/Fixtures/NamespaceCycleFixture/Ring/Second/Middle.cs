/*
 * Carries the ring on from Start to End through a nullable property.
 */
using NamespaceCycleFixture.Ring.Third;

namespace NamespaceCycleFixture.Ring.Second;

public sealed class Middle
{
    public End? Next { get; set; }
}
