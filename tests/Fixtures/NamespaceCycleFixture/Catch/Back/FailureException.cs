/*
 * An exception whose Owner property points back at Guard, the class that catches it.
 */
using NamespaceCycleFixture.Catch.Front;

namespace NamespaceCycleFixture.Catch.Back;

public sealed class FailureException : Exception
{
    public FailureException()
    {
    }

    public FailureException(string message)
        : base(message)
    {
    }

    public FailureException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public Guard? Owner { get; set; }
}
