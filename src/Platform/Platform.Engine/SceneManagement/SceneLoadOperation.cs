namespace Platform.Engine.SceneManagement;

/// <summary>
/// An asynchronous scene load. At the start of the frame after it was asked for, the engine builds
/// the scene and activates it (progress 1, done), so the scene starts and draws in that frame; a
/// broken scene ends it with status failed and an error text.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(BuildScene source, int buildIndex)
    {
        Source = source;
        BuildIndex = buildIndex;
    }

    public string SceneName => Source.Name;

    /// <summary>0 until the scene is active, then 1.</summary>
    public float Progress { get; private set; }

    public bool IsDone => Status != SceneLoadStatus.Running;

    public SceneLoadStatus Status { get; private set; }

    /// <summary>Why the load failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes with the loaded scene, faults with the load's failure.</summary>
    public Task<Scene> Task => _completion.Task;

    /// <summary>Raised on the main thread when the load is done, however it ended.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal BuildScene Source { get; }

    internal int BuildIndex { get; }

    internal void Succeed(Scene scene)
    {
        Progress = 1f;
        Status = SceneLoadStatus.Succeeded;
        _completion.TrySetResult(scene);
        RaiseCompleted();
    }

    internal void Fail(Exception error)
    {
        Error = error.Message;
        Status = SceneLoadStatus.Failed;
        _completion.TrySetException(error);
        _ = _completion.Task.Exception; // observed: a failure nobody awaits is still reported by Error
        RaiseCompleted();
    }

    /// <summary>Releasing the handle frees nothing here; kept so callers can pair every load with a release.</summary>
    public void Release()
    {
    }

    private void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Logging.EngineLog.Exception(ex); }
    }
}
