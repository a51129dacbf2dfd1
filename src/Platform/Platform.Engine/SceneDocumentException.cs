namespace Platform.Engine;

/// <summary>A scene or template document that cannot be built; the message names the document, the object and the field.</summary>
public sealed class SceneDocumentException : Exception
{
    public SceneDocumentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
