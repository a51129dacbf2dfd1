namespace Platform.Android;

/// <summary>
/// An object living on the simulated Android side. Callers never hold one directly: they get an
/// <see cref="AndroidObject"/> handle that must be released.
/// </summary>
public abstract class JavaObject
{
    /// <summary>The fully qualified Android class name.</summary>
    public abstract string ClassName { get; }

    /// <summary>Runs an instance method. Arguments are texts, boxed primitives, Java objects, proxies or null.</summary>
    public virtual object? Call(string method, IReadOnlyList<object?> args) =>
        throw AndroidException.NoSuchMethod(ClassName, method);
}
