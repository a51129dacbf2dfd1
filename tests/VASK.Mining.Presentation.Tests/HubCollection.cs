namespace VASK.Mining.Presentation.Tests;

/// <summary>The session runtime, the store and cloud save are single instances of the process: the hub tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class HubCollection
{
    public const string Name = "Mining hub";
}
