namespace VASK.AOT.Bootstrap;

/// <summary>
/// Where the one session runtime of the process is published. Downloaded code may register a
/// runtime of its own before start-up looks for one; start-up then uses it.
/// </summary>
public static class VaskSessionRuntimeBridge
{
    public const int ContractVersion = 1;

    public static IVaskSessionRuntimeV1? Current { get; private set; }

    /// <summary>Registers the runtime; registering the same one again is allowed, a different one is not.</summary>
    public static void RegisterV1(IVaskSessionRuntimeV1 runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var current = Current;
        if (current is not null && !ReferenceEquals(current, runtime))
        {
            throw new InvalidOperationException("An VASK session runtime is already registered.");
        }

        Current = runtime;
    }

    /// <summary>Clears the registration only when it is this runtime's.</summary>
    public static void UnregisterV1(IVaskSessionRuntimeV1? runtime)
    {
        if (runtime is not null && ReferenceEquals(Current, runtime))
        {
            Current = null;
        }
    }

    private static void Reset() => Current = null;
}
