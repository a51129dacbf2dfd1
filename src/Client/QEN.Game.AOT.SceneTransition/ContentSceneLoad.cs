using Platform.Content;
using Platform.Engine;
using Platform.Engine.SceneManagement;

namespace QEN.Game.Presentation.Shared;

/// <summary>
/// A scene read from a content package and opened by the engine. The package delivers the scene
/// document (first half of the progress); the engine then builds and activates the scene (second
/// half). The load succeeds only once the engine has activated the scene, so a document that the
/// engine cannot build fails the load (and is retried) instead of passing for a loaded scene.
/// </summary>
internal sealed class ContentSceneLoad : ISceneLoad
{
    private readonly SceneHandle _document;
    private readonly bool _openedByPackage;
    private SceneLoadOperation? _activation;
    private bool _done;

    /// <param name="document">The package's load of the scene document.</param>
    /// <param name="openedByPackage">
    /// The package's settings carry a scene handler that opens every delivered document itself;
    /// the load then ends with the document, so that the scene is not opened twice.
    /// </param>
    public ContentSceneLoad(SceneHandle document, bool openedByPackage)
    {
        _document = document;
        _openedByPackage = openedByPackage;
    }

    public float Progress => _activation is null
        ? _document.Progress * 0.5f
        : 0.45f + (_activation.Progress * 0.5f);

    public bool Succeeded { get; private set; }

    public string LastError { get; private set; } = string.Empty;

    public bool Update()
    {
        if (_done)
        {
            return true;
        }

        if (_activation is null)
        {
            if (!_document.IsDone)
            {
                return false;
            }

            var text = _document.SceneDocument;
            if (_document.Status != ContentStatus.Succeeded || text is null)
            {
                return End(false, _document.LastError.Length > 0 ? _document.LastError : $"The scene '{_document.SceneName}' arrived without a document.");
            }

            if (_openedByPackage)
            {
                return End(true, string.Empty);
            }

            _activation = Scenes.LoadSceneFromDocumentAsync(_document.SceneName, text);
        }

        return _activation.IsDone && End(_activation.Status == SceneLoadStatus.Succeeded, _activation.Error ?? string.Empty);
    }

    public void Release()
    {
        _document.Release();
        _activation?.Release();
    }

    private bool End(bool succeeded, string error)
    {
        _done = true;
        Succeeded = succeeded;
        LastError = succeeded ? string.Empty : error;
        return true;
    }
}
