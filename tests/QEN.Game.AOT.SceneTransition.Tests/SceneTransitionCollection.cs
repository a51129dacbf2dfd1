namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>The transition service is a single instance of the process: these tests run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class SceneTransitionCollection
{
    public const string Name = "Scene transitions";
}
