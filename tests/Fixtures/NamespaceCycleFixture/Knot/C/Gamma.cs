/*
 * Refers only to Beta, and so reaches Alpha through it.
 */
using NamespaceCycleFixture.Knot.B;

namespace NamespaceCycleFixture.Knot.C;

public sealed class Gamma
{
    public Beta? Back { get; set; }
}
