namespace Platform.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in order: <see cref="OnWake"/> the
/// first time the object is active in the hierarchy, <see cref="OnEnable"/>, <see cref="OnStart"/>
/// before the first frame, <see cref="OnFrame"/> every frame, <see cref="OnDisable"/> and
/// <see cref="OnDestroyed"/>; <see cref="OnApplicationPause"/> when the application pauses or
/// resumes. An exception thrown by a callback is logged and the loop goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>Whether the component takes part in the lifecycle (frame calls, enable and disable).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _sceneObject is not null && _sceneObject.IsAlive && !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnWake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;
}
