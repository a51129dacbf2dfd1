using System.Collections.Concurrent;
using System.Reflection;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;
using Platform.Engine.Routines;
using Platform.Engine.SceneManagement;
using Platform.Engine.Storage;
using Platform.Engine.Threading;
using Platform.Engine.Timing;

namespace Platform.Engine;

/// <summary>
/// The engine: scenes, the frame loop, time, the main thread and its synchronisation context.
/// The host (or a test) creates one and calls <see cref="Tick"/> once per frame; no window is
/// needed. A frame runs, in order: time, the application-loaded hooks (first frame only), a
/// pending scene load, the main thread's queue (posts, awaits, messages), starts, frame calls,
/// routines, delayed calls, the frame stages, and the destruction requested during the frame.
/// Between frames the host waits through <see cref="WaitForNextFrame"/>, which runs posts as
/// they arrive; when <see cref="TimeUntilWorkDue"/> says the next frame has nothing to do for a
/// while, the host may sleep longer through <see cref="WaitForWork"/>, which a post, a message,
/// a frame request or the host's own events end at once. The engine's services (log sinks, built-in resources folder, random source,
/// fonts) are the ones its options name, else the process's; the statics that offer them
/// (<see cref="EngineLog"/>, <see cref="BuiltInResources"/>, <see cref="EngineRandom"/> and the
/// UI's fonts) read those of the engine made last in their flow, bound when it is made.
/// </summary>
public sealed class EngineRuntime
{
    private static readonly AsyncLocal<EngineRuntime?> FlowCurrent = new();
    private static EngineRuntime? _processCurrent;

    private readonly ConcurrentQueue<(string ObjectName, string MethodName, string Argument)> _messages = new();
    private readonly List<Action> _frameStages = new();
    private readonly List<Action> _applicationLoadedHooks = new();
    private readonly double _startSeconds;
    private readonly Func<bool> _isMainThread;
    private double _lastFrameSeconds;
    private int _mainThreadId;
    private bool _applicationLoaded;
    private bool _paused;
    private int _frameRequested;
    private SceneLoadOperation? _pendingLoad;
    private PreferencesStore? _preferences;
    private Scene? _populating;

    public EngineRuntime(EngineRuntimeOptions? options = null)
    {
        Options = options ?? new EngineRuntimeOptions();
        // The services this flow reads from now on: the engine's own where its options name them.
        // Fonts are the UI's to bind (UiFonts), which reads this engine's options when first asked.
        EngineLog.BindFlow(Options.LogSinks);
        BuiltInResources.BindFlow(Options.BuiltInResourcesRoot);
        EngineRandom.BindFlow(Options.RandomSource);
        Clock = Options.Clock;
        _startSeconds = Clock.Seconds;
        _lastFrameSeconds = _startSeconds;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _isMainThread = () => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);
        SynchronizationContext = new MainThreadSynchronizationContext(_isMainThread, Options.MainThreadPumpBudget, Options.MainThreadPumpClock ?? new SystemEngineClock());
        Frames = new FrameList();
        Destruction = new Destruction(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        ActiveScene = new Scene(this, "Untitled", -1) { IsLoaded = true };
        PersistentScene = new Scene(this, "Persistent", -1) { IsLoaded = true };
        foreach (var assembly in Options.StartupAssemblies)
        {
            CollectApplicationLoadedMethods(assembly);
        }

        FlowCurrent.Value = this;
        Volatile.Write(ref _processCurrent, this);
    }

    /// <summary>
    /// The runtime created last in this flow of execution (threads and tasks started from it
    /// included), else the one created last in the process. Tests each create their own.
    /// </summary>
    public static EngineRuntime? Current => FlowCurrent.Value ?? Volatile.Read(ref _processCurrent);

    /// <summary>
    /// The runtime created last in this flow of execution (threads and tasks started from it
    /// included), or none; unlike <see cref="Current"/>, never one of another flow. The engine's
    /// services are read through it, the process's where it gives none: a test's own resources
    /// folder or log capture never reaches code that runs beside it.
    /// </summary>
    public static EngineRuntime? InThisFlow => FlowCurrent.Value;

    public EngineRuntimeOptions Options { get; }

    public IEngineClock Clock { get; }

    public MainThreadSynchronizationContext SynchronizationContext { get; }

    public IReadOnlyList<BuildScene> BuildScenes => Options.BuildScenes;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the roots marked persistent; never unloaded.</summary>
    public Scene PersistentScene { get; }

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public double RealtimeSinceStartup => Clock.Seconds - _startSeconds;

    /// <summary>Frame-rate cap in frames per second; -1 for none. The host's loop honours it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsApplicationPaused => _paused;

    /// <summary>True once <see cref="AppInfo.Quit"/> has run; the host closes its window.</summary>
    public bool IsQuitRequested { get; private set; }

    public bool IsMainThread => _isMainThread();

    public PreferencesStore Preferences =>
        _preferences ??= new PreferencesStore(Path.Combine(Options.PersistentDataPath, "preferences.json"));

    /// <summary>Raised on the main thread when the application is about to quit.</summary>
    public event Action? Quitting;

    /// <summary>Real seconds since the last frame began (since the start before the first).</summary>
    internal double SecondsSinceLastFrame => Clock.Seconds - _lastFrameSeconds;

    /// <summary>Game time since start: the sum of the scaled frame deltas.</summary>
    internal double ScaledTime { get; private set; }

    internal FrameList Frames { get; }

    internal Destruction Destruction { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>Where objects created without a parent go: the scene being prepared, else the active scene.</summary>
    internal Scene SceneForNewRoots => _populating ?? ActiveScene;

    /// <summary>The longest single wait the host is told of, about 24.8 days (the most milliseconds a wait takes).</summary>
    internal const double MaxWaitSeconds = int.MaxValue / 1000.0;

    /// <summary>
    /// Real seconds from now until the frames' scaled deltas add up to <paramref name="scaledSeconds"/>
    /// more game time, at <paramref name="timeScale"/>, counting the time since the last frame began.
    /// </summary>
    internal static double RealSecondsUntil(double scaledSeconds, double timeScale, double sinceLastFrame) =>
        scaledSeconds <= 0 ? 0 : timeScale <= 0 ? double.PositiveInfinity : (scaledSeconds / timeScale) - sinceLastFrame;

    internal static EngineRuntime Require() => Current ?? throw new InvalidOperationException("No engine runtime has been created.");

    /// <summary>Adds a stage that runs every frame after the components and routines, before destruction.</summary>
    public void AddFrameStage(Action stage) => _frameStages.Add(stage ?? throw new ArgumentNullException(nameof(stage)));

    public void RemoveFrameStage(Action stage) => _frameStages.Remove(stage);

    /// <summary>Adds a hook that runs once on the main thread when the application loads, before the first scene.</summary>
    public void AddApplicationLoadedHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (_applicationLoaded)
        {
            throw new InvalidOperationException("The application has already loaded.");
        }

        _applicationLoadedHooks.Add(hook);
    }

    /// <summary>
    /// Tells every enabled component that the application pauses or resumes. Runs on the calling
    /// thread as the main thread, as a frame does, so what a handler starts (an await) resumes on
    /// the main thread too.
    /// </summary>
    public void SetApplicationPaused(bool paused) => AsMainThread(static (runtime, paused) =>
    {
        if (runtime._paused == paused)
        {
            return;
        }

        runtime._paused = paused;
        runtime.Frames.ForEachLive(paused ? static c => c.RunApplicationPause(true) : static c => c.RunApplicationPause(false));
    }, paused);

    /// <summary>Same as <see cref="Tick"/>.</summary>
    public void RunFrame() => Tick();

    /// <summary>Runs one frame on the calling thread, which becomes the main thread.</summary>
    public void Tick() => AsMainThread(static runtime => runtime.FrameBody());

    /// <summary>
    /// The host's wait for the next frame at its frame-rate cap: for <paramref name="wait"/> the
    /// calling thread, the main thread, runs what is posted to it as it arrives (awaits that
    /// resume, callbacks from other threads), so a chain of steps that finish elsewhere does not
    /// pay a frame per step. Frame work (starts, frame calls, routines, delayed calls, messages)
    /// still runs only in <see cref="Tick"/>, once per frame.
    /// </summary>
    public void WaitForNextFrame(TimeSpan wait) =>
        AsMainThread(static (runtime, wait) => runtime.SynchronizationContext.RunWhileWaiting(wait), wait);

    /// <summary>
    /// How long the next frame may wait with nothing to do: zero when it has work (a component's
    /// start or frame call that needs it, a routine waiting for the next frame or on a condition,
    /// a post, a message, a scene load, a destruction, the first frame, a frame asked for with
    /// <see cref="RequestFrame"/>); else the time until the first timed wait (a routine's wait
    /// in game or real time, a delayed call) is due, or <see cref="Timeout.InfiniteTimeSpan"/>
    /// when nothing waits on time. Asked on the main thread between frames.
    /// </summary>
    public TimeSpan TimeUntilWorkDue()
    {
        if (!_applicationLoaded || IsQuitRequested || Volatile.Read(ref _frameRequested) != 0
            || _pendingLoad is not null || !_messages.IsEmpty || SynchronizationContext.HasQueued
            || Destruction.IsPending || Frames.HasWork())
        {
            return TimeSpan.Zero;
        }

        var seconds = Math.Min(Routines.SecondsUntilDue(TimeScale), DelayedCalls.SecondsUntilDue(TimeScale));
        return double.IsPositiveInfinity(seconds) ? Timeout.InfiniteTimeSpan
            : seconds <= 0 ? TimeSpan.Zero
            : TimeSpan.FromSeconds(Math.Min(seconds, MaxWaitSeconds));
    }

    /// <summary>
    /// The host's sleep while nothing is due, for at most <paramref name="limit"/> (infinite: no
    /// limit): the calling thread, the main thread, runs posts as they arrive, and returns after
    /// the first of them, after a <see cref="RequestFrame"/> or a message from any thread, or when
    /// the limit passes. A <paramref name="hostWaiter"/> sleeps in the host's own wait (its
    /// window's events), which posts wake. True when work arrived before the limit.
    /// </summary>
    public bool WaitForWork(TimeSpan limit, IMainThreadWaiter? hostWaiter = null)
    {
        if (limit != Timeout.InfiniteTimeSpan)
        {
            limit = limit <= TimeSpan.Zero ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(limit.TotalSeconds, MaxWaitSeconds));
        }

        return AsMainThread(static (runtime, wait) => runtime.SynchronizationContext.RunWhileIdle(wait.limit, wait.hostWaiter), (limit, hostWaiter));
    }

    /// <summary>Asks for a frame soon, from any thread: a host whose idle screen sleeps runs one.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref _frameRequested, 1);
        SynchronizationContext.Wake();
    }

    /// <summary>
    /// Ends the application's objects once the host's frame loop is over, as an application's
    /// end does: every object of the open scenes and every persistent one is destroyed (their
    /// disable and destroy callbacks run, so components let go of sockets and files), then the
    /// continuations that posts to the main thread are run once. Runs on the calling thread, which
    /// becomes the main thread.
    /// </summary>
    public void Shutdown() => AsMainThread(static runtime =>
    {
        foreach (var scene in runtime.LoadedScenes().ToList())
        {
            foreach (var root in scene.Roots.ToList())
            {
                SceneObject.Destroy(root);
            }
        }

        runtime.Destruction.Process();
        runtime.SynchronizationContext.Pump();
    });

    /// <summary>Queues a message for a named object; delivered on the main thread in the next frame.</summary>
    internal void Send(string objectName, string methodName, string argument)
    {
        _messages.Enqueue((objectName, methodName, argument));
        SynchronizationContext.Wake();
    }

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    /// <summary>Starts loading a build-list scene; it replaces the open scenes at the start of the next frame.</summary>
    internal SceneLoadOperation BeginLoad(BuildScene source, int buildIndex)
    {
        var operation = new SceneLoadOperation(source, buildIndex);
        if (!IsMainThread)
        {
            SynchronizationContext.Post(static state => ((EngineRuntime)((object[])state!)[0]).Queue((SceneLoadOperation)((object[])state!)[1]), new object[] { this, operation });
            return operation;
        }

        Queue(operation);
        return operation;
    }

    internal void RequestQuit()
    {
        if (!IsMainThread)
        {
            SynchronizationContext.Post(static state => ((EngineRuntime)state!).RequestQuit(), this);
            return;
        }

        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        _preferences?.Save();
    }

    /// <summary>Runs the application-loaded hooks now if they have not run (the host may load the first scene before any frame).</summary>
    internal void EnsureApplicationLoaded()
    {
        if (_applicationLoaded)
        {
            return;
        }

        _applicationLoaded = true;
        foreach (var hook in _applicationLoadedHooks)
        {
            try { hook(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Runs work on the calling thread as the main thread, with the main thread's synchronisation context current.</summary>
    private void AsMainThread(Action<EngineRuntime> work) => AsMainThread(static (runtime, work) => work(runtime), work);

    private void AsMainThread<TState>(Action<EngineRuntime, TState> work, TState state) =>
        AsMainThread(static (runtime, call) =>
        {
            call.work(runtime, call.state);
            return true;
        }, (work, state));

    private TResult AsMainThread<TState, TResult>(Func<EngineRuntime, TState, TResult> work, TState state)
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            return work(this, state);
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void FrameBody()
    {
        // A frame asked for is this one; what asks during it asks for the next.
        Interlocked.Exchange(ref _frameRequested, 0);
        SynchronizationContext.TakeWake();
        AdvanceTime();
        EnsureApplicationLoaded();
        ContinueSceneLoad();
        SynchronizationContext.Pump();
        DeliverMessages();
        Frames.RunStarts();
        Frames.RunFrames();
        Routines.Advance();
        DelayedCalls.RunDue();
        for (var i = 0; i < _frameStages.Count; i++)
        {
            try
            {
                _frameStages[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        Destruction.Process();
        Frames.Compact();
    }

    private void Queue(SceneLoadOperation operation)
    {
        if (_pendingLoad is { IsDone: false } superseded)
        {
            superseded.Fail(new InvalidOperationException($"The load of scene '{superseded.SceneName}' was replaced by the load of '{operation.SceneName}'."));
        }

        _pendingLoad = operation;
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        UnscaledDeltaTime = (float)Math.Max(0, now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        ScaledTime += DeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// Builds the pending scene detached and swaps it in at once, so it starts and draws in the
    /// frame that built it: a broken scene fails here and leaves the open one as it was.
    /// </summary>
    private void ContinueSceneLoad()
    {
        var operation = _pendingLoad;
        if (operation is null)
        {
            return;
        }

        // A load asked for while this one swaps in (by a component that wakes in the new scene)
        // waits for the next frame.
        _pendingLoad = null;
        var next = new Scene(this, operation.SceneName, operation.BuildIndex);
        _populating = next;
        try
        {
            operation.Source.Populate(next);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[Scenes] Loading scene '{operation.SceneName}' failed: {ex.Message}");
            foreach (var root in next.RootList.ToArray())
            {
                Platform.Engine.Destruction.DestroyNow(root, this);
            }

            operation.Fail(ex);
            return;
        }
        finally
        {
            _populating = null;
        }

        var previous = ActiveScene;
        foreach (var root in previous.RootList.ToArray())
        {
            Platform.Engine.Destruction.DestroyNow(root, this);
        }

        previous.IsLoaded = false;
        ActiveScene = next;
        next.IsLoaded = true;
        foreach (var root in next.RootList.ToArray())
        {
            root.RefreshLive();
        }

        operation.Succeed(next);
    }

    private void DeliverMessages()
    {
        while (_messages.TryDequeue(out var message))
        {
            MessageDelivery.Deliver(message.ObjectName, message.MethodName, message.Argument);
        }
    }

    private void CollectApplicationLoadedMethods(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }

        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(ApplicationLoadedAttribute), false) && method.GetParameters().Length == 0)
                {
                    _applicationLoadedHooks.Add(() =>
                    {
                        try { method.Invoke(null, null); }
                        catch (TargetInvocationException ex) when (ex.InnerException is not null) { EngineLog.Exception(ex.InnerException); }
                    });
                }
            }
        }
    }
}
