namespace Platform.Content;

/// <summary>
/// A scene load. The document is read and checked when the load starts; progress is 0.9 while it
/// waits for the settings' scene handler, and 1 when done. On success <see cref="SceneDocument"/> holds the scene's JSON text, which
/// has also been handed to the settings' scene handler when one is set.
/// </summary>
public sealed class SceneHandle : ContentHandle
{
    private string? _document;
    private float _progress;

    internal SceneHandle(string sceneName)
        : base(sceneName)
    {
    }

    public string SceneName => Address;

    public override float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>The scene document; none until succeeded, or after release.</summary>
    public string? SceneDocument => IsValid ? _document : null;

    internal void Report(float progress) => Volatile.Write(ref _progress, Math.Clamp(progress, 0f, 0.9f));

    internal void Complete(string document)
    {
        _document = document;
        Succeed();
    }

    protected override void OnRelease() => _document = null;
}
