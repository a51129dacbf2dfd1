/*
 * Refers to Beta, which refers back, so A and B form a cycle.
 */
using NamespaceCycleFixture.Knot.B;

namespace NamespaceCycleFixture.Knot.A;

public sealed class Alpha
{
    public Beta? Next { get; set; }
}
