using Platform.Engine.Documents;

namespace Platform.Engine;

/// <summary>
/// A template object read from a document: instantiating it deep-copies its tree, and the
/// references that point inside the template point into each copy.
/// </summary>
public sealed class Template
{
    private readonly SceneObject _prototype;

    private Template(string name, SceneObject prototype)
    {
        Name = name;
        _prototype = prototype;
    }

    /// <summary>The document's name (its resource path for built-in templates).</summary>
    public string Name { get; }

    /// <summary>The template's root as read (detached: never live, never framed). Read it, do not change it.</summary>
    public SceneObject Root => _prototype;

    /// <summary>Reads a template document; a broken one throws <see cref="SceneDocumentException"/>.</summary>
    public static Template Parse(string name, string documentText) => new(name, DocumentReader.ReadTemplate(name, documentText));

    /// <summary>A new copy under <paramref name="parent"/>, or a root of the active scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => SceneObject.Instantiate(_prototype, parent);
}
