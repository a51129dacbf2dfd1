using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Engine.Logging;
using Platform.Engine.Routines;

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
    private static readonly ConcurrentDictionary<Type, bool> FrameCallers = new();

    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>Whether the component takes part in the lifecycle (frame calls, enable and disable).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is { IsLive: true } && IsWoken && !IsDestroyed)
            {
                if (value)
                {
                    Enable();
                }
                else
                {
                    Disable();
                }
            }
        }
    }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _sceneObject is not null && _sceneObject.IsAlive && !IsDestroyed;

    /// <summary>True while the component is enabled on a live object.</summary>
    public bool IsActiveAndEnabled => IsEnabledLive;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal bool IsWoken { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledLive { get; private set; }

    /// <summary>Slot in the runtime's frame list while enabled on a live object, else -1.</summary>
    internal int FrameSlot { get; set; } = -1;

    internal EngineRuntime? OwnerRuntime { get; private set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a per-frame routine. Its first step runs now, before this call returns; it then
    /// resumes after each wait (null or <see cref="WaitForNextFrame"/>, <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/> or a nested enumerator). A routine
    /// ends with its object's destruction or deactivation.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine);
        var runtime = OwnerRuntime ?? _sceneObject?.Runtime;
        if (runtime is null || !IsAlive || _sceneObject is not { IsLive: true })
        {
            EngineLog.Warning($"[Engine] Routine not started: '{_sceneObject?.Name}' is not active in a loaded scene.");
            handle.Finish();
            return handle;
        }

        runtime.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && handle.Owner == this)
        {
            handle.Finish();
        }
    }

    public void StopAllRoutines() => OwnerRuntime?.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game (scaled) time; cancelled when the component is destroyed.</summary>
    public void CallLater(string methodName, float delaySeconds)
    {
        var runtime = OwnerRuntime ?? _sceneObject?.Runtime ?? EngineRuntime.Current;
        if (runtime is null)
        {
            EngineLog.Warning($"[Engine] CallLater '{methodName}' ignored: no engine runtime.");
            return;
        }

        runtime.DelayedCalls.Schedule(this, methodName, delaySeconds);
    }

    /// <summary>Cancels pending delayed calls of one method, or all of them when no name is given.</summary>
    public void CancelCalls(string? methodName = null) => (OwnerRuntime ?? EngineRuntime.Current)?.DelayedCalls.Cancel(this, methodName);

    /// <summary>True while a delayed call of the method (or of any, without a name) is pending.</summary>
    public bool IsCallPending(string? methodName = null) => (OwnerRuntime ?? EngineRuntime.Current)?.DelayedCalls.IsPending(this, methodName) ?? false;

    protected virtual void OnWake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    /// <summary>
    /// Whether this component's next frame call has anything to do; asked between frames of a
    /// component that overrides <see cref="OnFrame"/>. While every one of them says no and nothing
    /// else is due (a start, a routine, a delayed call, a post to the main thread, a message, a
    /// scene load), the host may let an idle screen sleep; a component whose work then arrives
    /// from elsewhere asks for a frame with <see cref="RequestFrame"/>. Frame calls still come
    /// every frame that runs.
    /// </summary>
    protected virtual bool NeedsFrame => true;

    /// <summary>Asks for a frame soon, from any thread: a host whose idle screen sleeps runs one.</summary>
    protected void RequestFrame() => (OwnerRuntime ?? _sceneObject?.Runtime)?.RequestFrame();

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    // The engine runs the callbacks through these, so that components elsewhere override plain
    // protected members whatever assemblies can see the engine's internals.
    internal void RunWake() => OnWake();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunFrame() => OnFrame();

    internal bool RunNeedsFrame() => NeedsFrame;

    /// <summary>Whether the component's type overrides <see cref="OnFrame"/>; others never need a frame for themselves.</summary>
    internal bool CallsFrame => FrameCallers.GetOrAdd(GetType(), static type =>
        type.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    internal void RunDisable() => OnDisable();

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunDestroyed() => OnDestroyed();

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    /// <summary>Wakes and enables a component whose object is live (one added to a live object).</summary>
    internal void BecameLive()
    {
        WakeIfLive();
        EnableIfLive();
    }

    /// <summary>The first of the two steps of becoming live: the wake, once in the component's life.</summary>
    internal void WakeIfLive()
    {
        if (IsDestroyed || _sceneObject is not { IsLive: true })
        {
            return;
        }

        OwnerRuntime = _sceneObject.Runtime;
        if (!IsWoken)
        {
            IsWoken = true;
            Invoke(static c => c.RunWake(), this);
        }
    }

    /// <summary>The second step: the enable, unless a wake has since taken the object out of the live tree.</summary>
    internal void EnableIfLive()
    {
        if (_enabled && IsWoken && !IsEnabledLive && _sceneObject is { IsLive: true } && !IsDestroyed)
        {
            OwnerRuntime = _sceneObject.Runtime;
            Enable();
        }
    }

    internal void StoppedBeingLive()
    {
        StopAllRoutines();
        if (IsEnabledLive)
        {
            Disable();
        }
    }

    internal void Disable()
    {
        IsEnabledLive = false;
        OwnerRuntime?.Frames.Remove(this);
        Invoke(static c => c.RunDisable(), this);
    }

    internal static void Invoke(Action<Component> callback, Component component)
    {
        try
        {
            callback(component);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void Enable()
    {
        IsEnabledLive = true;
        OwnerRuntime?.Frames.Add(this);
        Invoke(static c => c.RunEnable(), this);
    }
}
