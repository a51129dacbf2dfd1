namespace Platform.Engine.Ambient;

/// <summary>
/// One of the engine's services (the log's sinks, the resource folder, the random source, the
/// fonts): a runtime given its own in its options holds one of these, the others share the
/// process-wide one, so a test's engine changes nothing beside it.
/// </summary>
internal sealed class RuntimeValue<T>(T initial)
    where T : class
{
    private T _value = initial;

    public T Value
    {
        get => Volatile.Read(ref _value);
        set => Volatile.Write(ref _value, value);
    }

    /// <summary>Replaces the value with one made from it, without losing a change made meanwhile on another thread.</summary>
    public void Update(Func<T, T> change)
    {
        T current, next;
        do
        {
            current = Volatile.Read(ref _value);
            next = change(current);
        }
        while (Interlocked.CompareExchange(ref _value, next, current) != current);
    }
}
