/*
 * Mentions Item only as a local list's type argument, not in a member signature.
 */
using NamespaceCycleFixture.LocalGeneric.Back;

namespace NamespaceCycleFixture.LocalGeneric.Front;

public sealed class Holder
{
    public int Make()
    {
        var items = new List<Item>();
        return items.Count;
    }
}
