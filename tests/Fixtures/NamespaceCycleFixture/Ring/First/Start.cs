/*
 * Starts a ring of property references: Start to Middle to End to Start.
 */
using NamespaceCycleFixture.Ring.Second;

namespace NamespaceCycleFixture.Ring.First;

public sealed class Start
{
    public Middle? Next { get; set; }
}
