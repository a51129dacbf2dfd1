/*
 * Joins two cycles, one with Alpha and one with Gamma.
 */
using NamespaceCycleFixture.Knot.A;
using NamespaceCycleFixture.Knot.C;

namespace NamespaceCycleFixture.Knot.B;

public sealed class Beta
{
    public Alpha? Back { get; set; }

    public Gamma? Next { get; set; }
}
