namespace ParameterSystem.Runtime;

/// <summary>
/// One numeric parameter: a base value changed by modifiers. The value is computed afresh on every
/// read; nothing is cached.
/// </summary>
public class Stat
{
    private readonly Dictionary<object, IModifier> _uniqueModifiers = new();
    private readonly List<IModifier> _stackableModifiers = new();

    public Stat(float baseValue = 0f)
    {
        BaseValue = baseValue;
    }

    public float BaseValue { get; set; }

    /// <summary>Unique plus stackable modifiers, active or not.</summary>
    public int ModifierCount => _uniqueModifiers.Count + _stackableModifiers.Count;

    /// <summary>
    /// Base, then Flat, then the summed PercentAdd factor, then each PercentMult factor, then the
    /// summed PercentDiv divided out (only when that sum is positive). Not clamped, not rounded.
    /// </summary>
    public float Value
    {
        get
        {
            // Every pass walks the active modifiers again, so a condition is asked once per pass.
            var value = BaseValue;
            foreach (var modifier in GetAllActiveModifiers())
            {
                if (modifier.Type == ModifierType.Flat)
                {
                    value += modifier.Value;
                }
            }

            var percentAdd = 0f;
            foreach (var modifier in GetAllActiveModifiers())
            {
                if (modifier.Type == ModifierType.PercentAdd)
                {
                    percentAdd += modifier.Value;
                }
            }

            value *= (percentAdd / 100f) + 1f;

            foreach (var modifier in GetAllActiveModifiers())
            {
                if (modifier.Type == ModifierType.PercentMult)
                {
                    value *= (modifier.Value / 100f) + 1f;
                }
            }

            var percentDiv = 0f;
            foreach (var modifier in GetAllActiveModifiers())
            {
                if (modifier.Type == ModifierType.PercentDiv)
                {
                    percentDiv += modifier.Value;
                }
            }

            if (percentDiv > 0f)
            {
                value = value / (percentDiv + 100f) * 100f;
            }

            return value;
        }
    }

    /// <summary>
    /// Stackable modifiers are appended; a unique one replaces whatever unique modifier is stored
    /// under an equal source. Null is ignored.
    /// </summary>
    /// <exception cref="ArgumentException">A unique modifier without a source.</exception>
    public void AddModifier(IModifier? modifier)
    {
        if (modifier is null)
        {
            return;
        }

        switch (modifier.StackMode)
        {
            case ModifierStackMode.Stackable:
                _stackableModifiers.Add(modifier);
                break;
            case ModifierStackMode.Unique:
                _uniqueModifiers[RequireSource(modifier)] = modifier;
                break;
        }
    }

    /// <summary>
    /// Stackable: removes the first equal entry. Unique: removes whatever unique modifier is stored
    /// under its source, even another object. Null is ignored.
    /// </summary>
    /// <exception cref="ArgumentException">A unique modifier without a source.</exception>
    public void RemoveModifier(IModifier? modifier)
    {
        if (modifier is null)
        {
            return;
        }

        switch (modifier.StackMode)
        {
            case ModifierStackMode.Stackable:
                _stackableModifiers.Remove(modifier);
                break;
            case ModifierStackMode.Unique:
                _uniqueModifiers.Remove(RequireSource(modifier));
                break;
        }
    }

    /// <summary>Removes the unique modifier stored under the source and every stackable one from it.</summary>
    public void RemoveBySource(object? source)
    {
        if (source is null)
        {
            return;
        }

        _uniqueModifiers.Remove(source);
        _stackableModifiers.RemoveAll(modifier => IsSameSource(modifier.Source, source));
    }

    /// <summary>Unique modifiers, then stackable ones in the order added. Do not change the stat while walking.</summary>
    public IEnumerable<IModifier> GetAllModifiers()
    {
        foreach (var modifier in _uniqueModifiers.Values)
        {
            yield return modifier;
        }

        foreach (var modifier in _stackableModifiers)
        {
            yield return modifier;
        }
    }

    /// <summary>Removes every modifier; the base value stays.</summary>
    public void ClearAllModifiers()
    {
        _uniqueModifiers.Clear();
        _stackableModifiers.Clear();
    }

    // The stored source's own equality decides, as the unique-modifier map does.
    private static bool IsSameSource(object? stored, object source) =>
        stored is not null && (ReferenceEquals(stored, source) || stored.Equals(source));

    private static object RequireSource(IModifier modifier) =>
        modifier.Source ?? throw new ArgumentException("A unique modifier needs a source.", nameof(modifier));

    private IEnumerable<IModifier> GetAllActiveModifiers()
    {
        foreach (var modifier in GetAllModifiers())
        {
            if (modifier.IsActive)
            {
                yield return modifier;
            }
        }
    }
}
