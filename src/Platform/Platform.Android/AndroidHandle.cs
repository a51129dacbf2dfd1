namespace Platform.Android;

/// <summary>
/// A handle to something on the Android side. Every handle a call obtains must be released
/// (<see cref="Dispose"/>); the Android side reports the ones still open.
/// </summary>
public abstract class AndroidHandle : IDisposable
{
    private int _released;

    private protected AndroidHandle(SimulatedAndroid owner, long id)
    {
        Owner = owner;
        Id = id;
    }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    internal SimulatedAndroid Owner { get; }

    internal long Id { get; }

    /// <summary>Releases the handle; releasing twice does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            Owner.Release(Id);
        }

        GC.SuppressFinalize(this);
    }

    private protected void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    /// <summary>Turns an Android-side result into the caller's type: texts, booleans, integers, doubles or a new object handle.</summary>
    private protected T? FromJava<T>(object? value, string className, string member)
    {
        if (typeof(T) == typeof(AndroidObject))
        {
            return value switch
            {
                null => default,
                JavaObject obj => (T)(object)new AndroidObject(Owner, Owner.Allocate(obj), obj.ClassName),
                _ => throw ReturnMismatch(typeof(T), className, member),
            };
        }

        return value switch
        {
            T typed => typed,
            null when default(T) is null => default,
            _ => throw ReturnMismatch(typeof(T), className, member),
        };
    }

    private static AndroidException ReturnMismatch(Type expected, string className, string member) =>
        new("java.lang.NoSuchMethodError", $"{className}.{member} does not return {expected.Name}.");
}
