namespace ZOR.Tests;

/// <summary>
/// Tests that touch the process-wide resource folder, level cache or engine log run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PuzzleResourcesCollection
{
    public const string Name = "Puzzle resources";
}
