namespace VASK.AOT.Bootstrap.Tests.GameAccess;

/// <summary>Tests that register packages with the process-wide content manager run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class GameAccessCollection
{
    public const string Name = "Game access";
}
