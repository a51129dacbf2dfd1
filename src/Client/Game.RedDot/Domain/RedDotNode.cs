namespace Game.RedDot.Domain;

/// <summary>The state of one key of the graph as of its last recalculation.</summary>
public class RedDotNode
{
    private readonly List<RedDotKey> _childOrder = new();
    private readonly HashSet<RedDotKey> _children = new();

    public RedDotNode(RedDotKey key)
    {
        Key = key;
    }

    public RedDotKey Key { get; }

    /// <summary>The rule's answer at the last recalculation.</summary>
    public bool SelfState { get; internal set; }

    /// <summary><see cref="SelfState"/> or the aggregated state of any child, at the last recalculation.</summary>
    public bool AggregatedState { get; internal set; }

    /// <summary>The child keys, without duplicates, in the order the links were registered.</summary>
    public IReadOnlyList<RedDotKey> Children => _childOrder;

    /// <summary>False when the child was already linked.</summary>
    internal bool AddChild(RedDotKey child)
    {
        if (!_children.Add(child))
        {
            return false;
        }

        _childOrder.Add(child);
        return true;
    }
}
