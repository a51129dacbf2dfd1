/*
 * Uses Value only as a type argument of a private field.
 */
using NamespaceCycleFixture.GenericField.Back;

namespace NamespaceCycleFixture.GenericField.Front;

public sealed class Bag
{
    private readonly Dictionary<string, Value> _values = new();

    public int Count => _values.Count;
}
