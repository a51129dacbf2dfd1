namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>
/// The boot component touches the consent state, the content manager and the engine's
/// preferences, which other test classes share: its tests run alone, one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot sequence";
}
