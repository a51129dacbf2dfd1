using Game.RedDot.Domain;
using Game.RedDot.Presentation;

namespace Game.RedDot.Application;

/// <summary>The red-dot graph: rules per key, parent links, views, and recalculation on request.</summary>
public interface IRedDotService
{
    /// <summary>Sets or replaces the key's rule; nothing is evaluated or shown.</summary>
    void RegisterRule(RedDotKey key, IRedDotRule? rule);

    /// <summary>Links a child under a parent; nothing is evaluated or shown. A repeated link counts once.</summary>
    /// <exception cref="ArgumentException">The link would make a key its own ancestor.</exception>
    void RegisterParent(RedDotKey parent, RedDotKey child);

    /// <summary>Adds the view to the key and shows it the key's current state at once.</summary>
    void Bind(RedDotKey key, IRedDotView? view);

    /// <summary>Removes the view from every key.</summary>
    void Unbind(IRedDotView? view);

    /// <summary>Removes every view of the key.</summary>
    void UnbindByKey(RedDotKey key);

    /// <summary>Re-evaluates the key's subtree, then updates and notifies the key and its ancestors.</summary>
    void Recalculate(RedDotKey key);

    /// <summary>Re-evaluates every key, then notifies every view.</summary>
    void RecalculateAll();

    /// <summary>The key's aggregated state; false for an unknown key.</summary>
    bool GetState(RedDotKey key);
}
