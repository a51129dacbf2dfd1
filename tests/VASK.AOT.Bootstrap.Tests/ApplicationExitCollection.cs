namespace VASK.AOT.Bootstrap.Tests;

/// <summary>The exit tests swap the engine log's sinks and the exit's quit hook, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApplicationExitCollection
{
    public const string Name = "Application exit";
}
