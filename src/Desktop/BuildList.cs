using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;

namespace Desktop;

/// <summary>
/// The host's build list: every scene document under "Scenes/" of the built-in resources (by
/// file name, in ordinal order), then the toolkit's demonstration screen built in code.
/// </summary>
internal static class BuildList
{
    public static IReadOnlyList<BuildScene> Create()
    {
        var scenes = new List<BuildScene>();
        var folder = Path.Combine(BuiltInResources.Root, "Scenes");
        if (Directory.Exists(folder))
        {
            var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal);
            scenes.AddRange(names.Select(name => BuildScene.FromResource(name, "Scenes/" + name)));
        }

        scenes.Add(BuildScene.FromCode(DemoScene.Name, _ => DemoScene.Build()));
        return scenes;
    }
}
