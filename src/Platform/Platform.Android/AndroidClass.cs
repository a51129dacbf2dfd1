namespace Platform.Android;

/// <summary>A handle to an Android class, for its static fields and methods.</summary>
public sealed class AndroidClass : AndroidHandle
{
    private AndroidClass(SimulatedAndroid owner, long id, string name)
        : base(owner, id)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Takes a handle to the named class of the current Android runtime.</summary>
    /// <exception cref="AndroidException">The class does not exist.</exception>
    public static AndroidClass Find(string className)
    {
        var runtime = AndroidRuntime.Require();
        return new AndroidClass(runtime, runtime.FindClass(className), className);
    }

    /// <summary>Reads a static field; <typeparamref name="T"/> is string, bool, int, long, double or <see cref="AndroidObject"/>.</summary>
    public T? GetStatic<T>(string field)
    {
        ThrowIfReleased();
        return FromJava<T>(Owner.GetStatic(Id, field), Name, field);
    }

    /// <summary>Calls a static method returning a value; an <see cref="AndroidObject"/> result is a new handle to release.</summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        return FromJava<T>(Owner.CallStatic(Id, method, args), Name, method);
    }

    /// <summary>Calls a static method returning nothing.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        ThrowIfReleased();
        Owner.CallStatic(Id, method, args);
    }
}
