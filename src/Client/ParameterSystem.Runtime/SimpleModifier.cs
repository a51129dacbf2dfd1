/*
 * Carries one stat change as plain values taken in the constructor, so a stat reads the same kind,
 * amount and source on each pass of its calculation.
 */
namespace ParameterSystem.Runtime;

/// <summary>A modifier whose values are fixed for its life; always active.</summary>
public sealed class SimpleModifier : IModifier
{
    /// <summary>
    /// When the lifetime is left out, ClearTemporaryModifiers removes the modifier.
    /// </summary>
    public SimpleModifier(ModifierType type, float value, object? source, ModifierStackMode stackMode, ModifierLifetimeMode lifetime = ModifierLifetimeMode.Temporary)
    {
        Type = type;
        Value = value;
        Source = source;
        StackMode = stackMode;
        Lifetime = lifetime;
    }

    public ModifierType Type { get; }

    public float Value { get; }

    public bool IsActive => true;

    public object? Source { get; }

    public ModifierStackMode StackMode { get; }

    public ModifierLifetimeMode Lifetime { get; }
}
