/*
 * Refers to Token only inside typeof, so the signature shows just Type.
 */
using NamespaceCycleFixture.TypeToken.Back;

namespace NamespaceCycleFixture.TypeToken.Front;

public sealed class Probe
{
    public Type Kind() => typeof(Token);
}
