namespace VASK.Mining.Presentation.Tests;

/// <summary>Tests of the process-wide session runtime, store and cloud save, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HubCollection
{
    public const string Name = "Mining hub";
}
