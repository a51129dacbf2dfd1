namespace ParameterSystem.Runtime;

/// <summary>A modifier switched on and off by a condition that is asked on every read of <see cref="IsActive"/>.</summary>
public sealed class ConditionalModifier : IModifier
{
    private readonly Func<bool>? _condition;

    public ConditionalModifier(ModifierType type, float value, object? source, ModifierStackMode stackMode, Func<bool>? condition, ModifierLifetimeMode lifetime = ModifierLifetimeMode.Temporary)
    {
        Type = type;
        Value = value;
        Source = source;
        StackMode = stackMode;
        _condition = condition;
        Lifetime = lifetime;
    }

    public ModifierType Type { get; }

    public float Value { get; }

    /// <summary>The condition's answer now; true when there is no condition.</summary>
    public bool IsActive => _condition is null || _condition();

    public object? Source { get; }

    public ModifierStackMode StackMode { get; }

    public ModifierLifetimeMode Lifetime { get; }
}
