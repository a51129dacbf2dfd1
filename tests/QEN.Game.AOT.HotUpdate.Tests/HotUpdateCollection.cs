namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>
/// Tests that touch the hot update's process-wide state (loaded flag, package names) run one after
/// another against one server; program modules loaded by one of them stay for the process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HotUpdateCollection : ICollectionFixture<ReleaseServerFixture>
{
    public const string Name = "HotUpdate";
}
