namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>The transition service, the engine log, the content manager and the built-in folder are process-wide: these tests run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class SceneTransitionCollection
{
    public const string Name = "Scene transitions";
}
