namespace ParameterSystem.Runtime;

public enum ModifierLifetimeMode
{
    /// <summary>Removed by <see cref="ParameterCollection{TParam}.ClearTemporaryModifiers"/>.</summary>
    Temporary = 0,

    Permanent = 1,
}
