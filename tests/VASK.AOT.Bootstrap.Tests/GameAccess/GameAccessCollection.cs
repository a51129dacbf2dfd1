namespace VASK.AOT.Bootstrap.Tests.GameAccess;

/// <summary>The resource package's name is the hot update's, the process's: one of these tests sets it, so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class GameAccessCollection
{
    public const string Name = "Game access";
}
