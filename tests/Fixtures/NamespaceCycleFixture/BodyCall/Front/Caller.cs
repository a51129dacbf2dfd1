/*
 * Reaches Callee only in a method body, in no signature.
 */
using NamespaceCycleFixture.BodyCall.Back;

namespace NamespaceCycleFixture.BodyCall.Front;

public sealed class Caller
{
    public int Run() => Callee.Help();
}
