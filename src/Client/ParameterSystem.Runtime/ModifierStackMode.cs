namespace ParameterSystem.Runtime;

public enum ModifierStackMode
{
    /// <summary>Every added modifier counts, the same object as often as it was added.</summary>
    Stackable = 0,

    /// <summary>One modifier per source: adding again under an equal source replaces the stored one.</summary>
    Unique = 1,
}
