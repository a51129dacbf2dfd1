using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;

namespace Desktop;

/// <summary>
/// The host's build list: the boot scene first (index 0, where the client starts), then every
/// other scene document under "Scenes/" of the built-in resources (by file name, in ordinal
/// order), then the scenes built in code: the toolkit's demonstration screen and an empty scene.
/// </summary>
internal static class BuildList
{
    public const string BootSceneName = "Boot";

    /// <summary>The login shell's scene: like the boot scene it reaches the local services.</summary>
    public const string LoginSceneName = "Login";

    /// <summary>A scene with nothing in it: the floor of the start-up measurement.</summary>
    public const string EmptySceneName = "empty";

    public static IReadOnlyList<BuildScene> Create()
    {
        var scenes = new List<BuildScene>();
        var folder = Path.Combine(BuiltInResources.Root, "Scenes");
        if (Directory.Exists(folder))
        {
            var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .OrderBy(name => name == BootSceneName ? 0 : 1)
                .ThenBy(name => name, StringComparer.Ordinal);
            scenes.AddRange(names.Select(name => BuildScene.FromResource(name, "Scenes/" + name)));
        }

        scenes.Add(BuildScene.FromCode(DemoScene.Name, _ => DemoScene.Build()));
        scenes.Add(BuildScene.FromCode(EmptySceneName, _ => { }));
        return scenes;
    }
}
