/*
 * Reaches Target only inside a lambda, which Start runs at once.
 */
using NamespaceCycleFixture.Lambda.Back;

namespace NamespaceCycleFixture.Lambda.Front;

public sealed class Subscriber
{
    public int Start()
    {
        Func<int> hit = () => Target.Hit();
        return hit();
    }
}
