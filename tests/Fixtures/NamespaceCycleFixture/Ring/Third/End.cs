/*
 * Closes the ring by pointing back to the namespace where it began.
 */
using NamespaceCycleFixture.Ring.First;

namespace NamespaceCycleFixture.Ring.Third;

public sealed class End
{
    public Start? Next { get; set; }
}
