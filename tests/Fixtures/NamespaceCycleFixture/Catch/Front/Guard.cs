/*
 * Names FailureException only in a catch clause; Run turns it into false and lets other exceptions
 * through.
 */
using NamespaceCycleFixture.Catch.Back;

namespace NamespaceCycleFixture.Catch.Front;

public sealed class Guard
{
    public bool Run(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (FailureException)
        {
            return false;
        }
    }
}
