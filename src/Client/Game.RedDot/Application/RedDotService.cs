using Game.RedDot.Domain;
using Game.RedDot.Presentation;

namespace Game.RedDot.Application;

/// <summary>
/// Keeps red dots consistent over an acyclic graph of keys. Rules and views run inside the
/// operations, on the caller's thread; they must not change the service while it walks its sets.
/// </summary>
public sealed class RedDotService : IRedDotService
{
    private readonly Dictionary<RedDotKey, RedDotNode> _nodes = new();
    private readonly List<RedDotNode> _nodeOrder = new();
    private readonly Dictionary<RedDotKey, IRedDotRule?> _rules = new();
    private readonly Dictionary<RedDotKey, HashSet<IRedDotView>> _views = new();
    private readonly Dictionary<RedDotKey, List<RedDotKey>> _parents = new();

    public void RegisterRule(RedDotKey key, IRedDotRule? rule)
    {
        _rules[key] = rule;
        EnsureNode(key);
    }

    /// <exception cref="ArgumentException">The link would make a key its own ancestor.</exception>
    public void RegisterParent(RedDotKey parent, RedDotKey child)
    {
        // Recalculation follows the links without a guard, so a cycle would recurse until the
        // stack overflows and takes the process with it: refuse the link before changing anything.
        if (IsReachable(child, parent))
        {
            throw new ArgumentException($"Linking \"{child}\" under \"{parent}\" would make a cycle.", nameof(child));
        }

        var parentNode = EnsureNode(parent);
        EnsureNode(child);
        if (!parentNode.AddChild(child))
        {
            return;
        }

        if (!_parents.TryGetValue(child, out var parents))
        {
            parents = new List<RedDotKey>();
            _parents[child] = parents;
        }

        parents.Add(parent);
    }

    public void Bind(RedDotKey key, IRedDotView? view)
    {
        if (view is null)
        {
            return;
        }

        EnsureNode(key);
        if (!_views.TryGetValue(key, out var views))
        {
            views = new HashSet<IRedDotView>();
            _views[key] = views;
        }

        views.Add(view);
        view.SetVisible(GetState(key));
    }

    public void Unbind(IRedDotView? view)
    {
        if (view is null)
        {
            return;
        }

        foreach (var views in _views.Values)
        {
            views.Remove(view);
        }
    }

    public void UnbindByKey(RedDotKey key) => _views.Remove(key);

    public void Recalculate(RedDotKey key)
    {
        EnsureNode(key);
        RecalculateNode(key);
        NotifyKeyAndParents(key);
    }

    public void RecalculateAll()
    {
        for (var i = 0; i < _nodeOrder.Count; i++)
        {
            RecalculateNode(_nodeOrder[i].Key);
        }

        for (var i = 0; i < _nodeOrder.Count; i++)
        {
            Notify(_nodeOrder[i].Key);
        }
    }

    public bool GetState(RedDotKey key) => _nodes.TryGetValue(key, out var node) && node.AggregatedState;

    private RedDotNode EnsureNode(RedDotKey key)
    {
        if (!_nodes.TryGetValue(key, out var node))
        {
            node = new RedDotNode(key);
            _nodes[key] = node;
            _nodeOrder.Add(node);
        }

        return node;
    }

    private void RecalculateNode(RedDotKey key)
    {
        var node = EnsureNode(key);
        if (_rules.TryGetValue(key, out var rule))
        {
            node.SelfState = rule?.Evaluate() ?? false;
        }

        var any = false;
        foreach (var child in node.Children)
        {
            // Every child is brought up to date, even after one is found true.
            RecalculateNode(child);
            any |= GetState(child);
        }

        node.AggregatedState = node.SelfState || any;
    }

    private void NotifyKeyAndParents(RedDotKey key)
    {
        Notify(key);
        if (!_parents.TryGetValue(key, out var parents))
        {
            return;
        }

        foreach (var parent in parents)
        {
            RecalculateNode(parent);
            NotifyKeyAndParents(parent);
        }
    }

    private void Notify(RedDotKey key)
    {
        if (!_views.TryGetValue(key, out var views))
        {
            return;
        }

        var state = GetState(key);
        foreach (var view in views)
        {
            view.SetVisible(state);
        }
    }

    /// <summary>Whether <paramref name="target"/> is <paramref name="from"/> or lies below it.</summary>
    private bool IsReachable(RedDotKey from, RedDotKey target)
    {
        var pending = new Stack<RedDotKey>();
        var seen = new HashSet<RedDotKey>();
        pending.Push(from);
        while (pending.Count > 0)
        {
            var key = pending.Pop();
            if (key == target)
            {
                return true;
            }

            if (!seen.Add(key) || !_nodes.TryGetValue(key, out var node))
            {
                continue;
            }

            foreach (var child in node.Children)
            {
                pending.Push(child);
            }
        }

        return false;
    }
}
