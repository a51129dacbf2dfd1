/*
 * Owner points back at Worker, whose async method calls Take.
 */
using NamespaceCycleFixture.Await.Front;

namespace NamespaceCycleFixture.Await.Back;

public sealed class Sink
{
    public Worker? Owner { get; set; }

    public static int Take() => 1;
}
