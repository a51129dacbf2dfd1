namespace Platform.Engine.SceneManagement;

/// <summary>
/// An asynchronous scene load. It prepares the scene in one frame (progress 0.9) and activates
/// it in the next (progress 1, done); a broken scene ends it with status failed and an error text.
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

    /// <summary>0 to 1; 0.9 once the scene is prepared and waits for activation.</summary>
    public float Progress { get; internal set; }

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

    internal Scene? Prepared { get; set; }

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
