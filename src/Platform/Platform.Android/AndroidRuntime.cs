namespace Platform.Android;

/// <summary>
/// Which Android side the JNI-shaped calls reach. The desktop host installs one for the process;
/// a test scopes its own to the current asynchronous flow so parallel tests do not meet.
/// </summary>
public static class AndroidRuntime
{
    private static readonly AsyncLocal<SimulatedAndroid?> Scoped = new();
    private static SimulatedAndroid? _installed;

    /// <summary>The Android side in use here, or null when none is available.</summary>
    public static SimulatedAndroid? Current => Scoped.Value ?? Volatile.Read(ref _installed);

    /// <summary>Installs the process-wide Android side (the desktop host does this once).</summary>
    public static void Install(SimulatedAndroid? runtime) => Volatile.Write(ref _installed, runtime);

    /// <summary>Uses <paramref name="runtime"/> for this flow and what it starts, until the scope is disposed.</summary>
    public static IDisposable Use(SimulatedAndroid runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var previous = Scoped.Value;
        Scoped.Value = runtime;
        return new Scope(previous);
    }

    internal static SimulatedAndroid Require() =>
        Current ?? throw new AndroidException("java.lang.UnsatisfiedLinkError", "No Android runtime is available.");

    private sealed class Scope(SimulatedAndroid? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
