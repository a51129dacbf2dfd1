namespace Platform.Engine;

/// <summary>The engine's main thread: the one that runs the frames.</summary>
public static class MainThread
{
    public static bool IsCurrent => EngineRuntime.Current?.IsMainThread ?? false;

    /// <summary>The main thread's synchronisation context, or null before the engine runs.</summary>
    public static SynchronizationContext? Context => EngineRuntime.Current?.SynchronizationContext;

    /// <summary>Runs an action on the main thread in the next frame's pump (also when called there).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineRuntime.Require().SynchronizationContext.Post(static state => ((Action)state!)(), action);
    }
}
