/*
 * Owner points back at Subscriber, which calls Hit from a lambda.
 */
using NamespaceCycleFixture.Lambda.Front;

namespace NamespaceCycleFixture.Lambda.Back;

public sealed class Target
{
    public Subscriber? Owner { get; set; }

    public static int Hit() => 1;
}
