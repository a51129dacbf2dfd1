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

    public virtual JavaObject Construct(IReadOnlyList<object?> args) => throw AndroidException.NoSuchMethod(Name, "<init>");
}
