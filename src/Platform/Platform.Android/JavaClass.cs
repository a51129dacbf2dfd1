namespace Platform.Android;

/// <summary>A class definition registered with a <see cref="SimulatedAndroid"/>: its static members and constructor.</summary>
public abstract class JavaClass
{
    protected JavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The fully qualified Android class name.</summary>
    public string Name { get; }

    public virtual object? GetStatic(string field) => throw AndroidException.NoSuchField(Name, field);

    public virtual object? CallStatic(string method, IReadOnlyList<object?> args) =>
        throw AndroidException.NoSuchMethod(Name, method);

    /// <summary>
    /// Whether the argument at <paramref name="index"/> of a static method is a credential: the
    /// call record then keeps "***" in its place, so no listing of the calls shows it.
    /// </summary>
    public virtual bool IsSecretArgument(string method, int index) => false;

    public virtual JavaObject Construct(IReadOnlyList<object?> args) => throw AndroidException.NoSuchMethod(Name, "<init>");
}
