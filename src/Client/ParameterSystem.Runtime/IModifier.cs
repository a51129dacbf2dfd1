namespace ParameterSystem.Runtime;

/// <summary>A change applied to a <see cref="Stat"/>. Gameplay code may supply its own implementations.</summary>
public interface IModifier
{
    ModifierType Type { get; }

    /// <summary>The amount; for the percentage kinds a number of percent (10 means ten percent).</summary>
    float Value { get; }

    /// <summary>An inactive modifier is left out of the value but stays stored, counted and removable.</summary>
    bool IsActive { get; }

    /// <summary>What applied the modifier: the key of unique modifiers and of removal by source.</summary>
    object? Source { get; }

    ModifierStackMode StackMode { get; }

    ModifierLifetimeMode Lifetime { get; }
}
