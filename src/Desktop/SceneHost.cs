using Platform.Engine;
using Platform.Engine.Logging;

namespace Desktop;

/// <summary>The scenes the window shows and the engine frame it runs.</summary>
internal sealed class SceneHost
{
    private readonly List<SceneObject> _roots = new();

    public IReadOnlyList<SceneObject> Roots() => _roots;

    public void Frame()
    {
    }

    /// <summary>Starts in the named scene (the demonstration screen when none); false when it is unknown.</summary>
    public bool Start(string? sceneName)
    {
        var name = sceneName ?? DemoScene.Name;
        if (name != DemoScene.Name)
        {
            EngineLog.Error($"[Desktop] There is no scene named '{name}'.");
            return false;
        }

        _roots.Add(DemoScene.Build());
        return true;
    }
}
