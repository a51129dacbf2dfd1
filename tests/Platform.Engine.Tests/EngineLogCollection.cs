namespace Platform.Engine.Tests;

/// <summary>Tests that replace the engine log's sinks run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class EngineLogCollection
{
    public const string Name = "Engine log";
}
