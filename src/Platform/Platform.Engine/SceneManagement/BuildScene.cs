using Platform.Engine.BuiltIn;
using Platform.Engine.Documents;

namespace Platform.Engine.SceneManagement;

/// <summary>
/// An entry of the build list: a scene name and how to fill the scene. Documents are read when the
/// scene loads, so a broken one fails that load and nothing else.
/// </summary>
public sealed class BuildScene
{
    public BuildScene(string name, Action<Scene> populate)
    {
        Name = name;
        Populate = populate;
    }

    public string Name { get; }

    /// <summary>Creates the scene's root objects (detached; the loader attaches them).</summary>
    internal Action<Scene> Populate { get; }

    /// <summary>A scene built by code (tests, generated screens).</summary>
    public static BuildScene FromCode(string name, Action<Scene> populate) => new(name, populate);

    /// <summary>A scene from a built-in resource document ("Scenes/Boot" reads "Scenes/Boot.json").</summary>
    public static BuildScene FromResource(string name, string resourcePath) => new(name, scene =>
    {
        var text = BuiltInResources.LoadText(resourcePath)
            ?? throw new SceneDocumentException($"Scene document '{resourcePath}' is not among the built-in resources.");
        ReadInto(scene, resourcePath, text);
    });

    /// <summary>A scene from document text (scenes that arrive in content packages).</summary>
    public static BuildScene FromDocument(string name, string documentText) =>
        new(name, scene => ReadInto(scene, name, documentText));

    /// <summary>Builds the document's objects as roots of a scene that is being prepared.</summary>
    private static void ReadInto(Scene scene, string documentName, string text)
    {
        foreach (var root in DocumentReader.ReadRoots(documentName, text))
        {
            root.AttachAsRoot(scene);
        }
    }
}
