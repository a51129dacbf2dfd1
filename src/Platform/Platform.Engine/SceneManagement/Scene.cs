namespace Platform.Engine.SceneManagement;

/// <summary>A loaded scene: its name, build index (-1 when not from the build list) and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(EngineRuntime? runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>False while the scene is being prepared and after it has been unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    internal EngineRuntime? Runtime { get; }
}
