namespace ParameterSystem.Runtime;

/// <summary>
/// Stats by parameter kind. A stat placed with <see cref="Set"/> is shared, not copied, and may
/// stand under several keys or in several collections.
/// </summary>
[Serializable]
public class ParameterCollection<TParam>
    where TParam : struct, Enum
{
    private readonly Dictionary<TParam, Stat> _stats = new();

    /// <summary>Stores the stat under the key, replacing any; null removes the key.</summary>
    public void Set(TParam type, Stat? stat)
    {
        if (stat is null)
        {
            _stats.Remove(type);
        }
        else
        {
            _stats[type] = stat;
        }
    }

    /// <summary>The stat's value; 0 without a stat.</summary>
    public float GetValue(TParam type) => _stats.TryGetValue(type, out var stat) ? stat.Value : 0f;

    /// <summary>The stat's base value; 0 without a stat.</summary>
    public float GetBaseValue(TParam type) => _stats.TryGetValue(type, out var stat) ? stat.BaseValue : 0f;

    /// <summary>Sets the base value, creating the stat with that base when missing.</summary>
    public void SetBaseValue(TParam type, float baseValue)
    {
        if (_stats.TryGetValue(type, out var stat))
        {
            stat.BaseValue = baseValue;
        }
        else
        {
            _stats[type] = new Stat(baseValue);
        }
    }

    /// <summary>
    /// Adds to the key's stat, creating it with base 0 when missing; null creates nothing.
    /// The stat already exists when a unique modifier without a source is refused.
    /// </summary>
    /// <exception cref="ArgumentException">A unique modifier without a source.</exception>
    public void AddModifier(TParam type, IModifier? modifier)
    {
        if (modifier is null)
        {
            return;
        }

        if (!_stats.TryGetValue(type, out var stat))
        {
            stat = new Stat();
            _stats[type] = stat;
        }

        stat.AddModifier(modifier);
    }

    public void RemoveModifier(TParam type, IModifier? modifier)
    {
        if (_stats.TryGetValue(type, out var stat))
        {
            stat.RemoveModifier(modifier);
        }
    }

    public void RemoveBySource(TParam type, object? source)
    {
        if (_stats.TryGetValue(type, out var stat))
        {
            stat.RemoveBySource(source);
        }
    }

    public void RemoveAllBySource(object? source)
    {
        foreach (var stat in _stats.Values)
        {
            stat.RemoveBySource(source);
        }
    }

    public Stat? GetStat(TParam type) => _stats.GetValueOrDefault(type);

    public void Clear() => _stats.Clear();

    public bool Contains(TParam type) => _stats.ContainsKey(type);

    /// <summary>The keys present, as a live view.</summary>
    public IEnumerable<TParam> GetAllParameterTypes() => _stats.Keys;

    /// <summary>Removes every temporary modifier, active or not, from every stat; permanent ones stay.</summary>
    public void ClearTemporaryModifiers()
    {
        foreach (var stat in _stats.Values)
        {
            // Collect first: removing while walking the stat's own sequence is not allowed.
            var temporary = stat.GetAllModifiers().Where(m => m.Lifetime == ModifierLifetimeMode.Temporary).ToList();
            foreach (var modifier in temporary)
            {
                stat.RemoveModifier(modifier);
            }
        }
    }
}
