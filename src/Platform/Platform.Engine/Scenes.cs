using Platform.Engine.SceneManagement;

namespace Platform.Engine;

/// <summary>
/// Scene loading. Every load is single mode: when it activates, every object that is not
/// persistent is destroyed. A load asked for from any thread takes effect at the start of a coming
/// frame (the next one, when asked for on the main thread), which builds the scene, activates it,
/// starts it and draws it.
/// </summary>
public static class Scenes
{
    public static Scene ActiveScene => EngineRuntime.Require().ActiveScene;

    public static int BuildSceneCount => EngineRuntime.Require().BuildScenes.Count;

    public static string GetBuildSceneName(int index) => EngineRuntime.Require().BuildScenes[index].Name;

    /// <summary>The build index of a scene name, or -1.</summary>
    public static int GetBuildIndex(string name)
    {
        var scenes = EngineRuntime.Require().BuildScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex);

    public static void LoadScene(string name) => LoadSceneAsync(name);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var runtime = EngineRuntime.Require();
        if (buildIndex < 0 || buildIndex >= runtime.BuildScenes.Count)
        {
            return Failed(runtime, $"#{buildIndex}", $"No scene at build index {buildIndex}.");
        }

        return runtime.BeginLoad(runtime.BuildScenes[buildIndex], buildIndex);
    }

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var runtime = EngineRuntime.Require();
        var index = GetBuildIndex(name);
        return index < 0
            ? Failed(runtime, name, $"Scene '{name}' is not in the build list.")
            : runtime.BeginLoad(runtime.BuildScenes[index], index);
    }

    /// <summary>Loads a scene from document text (a scene that arrived in a content package).</summary>
    public static SceneLoadOperation LoadSceneFromDocumentAsync(string sceneName, string documentText) =>
        EngineRuntime.Require().BeginLoad(BuildScene.FromDocument(sceneName, documentText), -1);

    private static SceneLoadOperation Failed(EngineRuntime runtime, string name, string error) =>
        runtime.BeginLoad(BuildScene.FromCode(name, _ => throw new InvalidOperationException(error)), -1);
}
