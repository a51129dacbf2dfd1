namespace ZOR.Tests;

/// <summary>
/// The tests that load the levels run one after another: the level cache is the process's. The
/// screen tests among them share the process's one offscreen window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PuzzleLevelsCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "Puzzle levels";
}
