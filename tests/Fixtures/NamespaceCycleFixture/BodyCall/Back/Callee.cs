/*
 * Owner points back at Caller, whose method body calls Help.
 */
using NamespaceCycleFixture.BodyCall.Front;

namespace NamespaceCycleFixture.BodyCall.Back;

public sealed class Callee
{
    public Caller? Owner { get; set; }

    public static int Help() => 1;
}
