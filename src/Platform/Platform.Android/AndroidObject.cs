namespace Platform.Android;

/// <summary>A handle to an Android object, for its instance methods.</summary>
public sealed class AndroidObject : AndroidHandle
{
    internal AndroidObject(SimulatedAndroid owner, long id, string className)
        : base(owner, id)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    internal JavaObject Target
    {
        get
        {
            ThrowIfReleased();
            return Owner.ResolveObject(Id);
        }
    }

    /// <summary>Creates an object of the named class in the current Android runtime.</summary>
    public static AndroidObject Create(string className, params object?[] args)
    {
        var runtime = AndroidRuntime.Require();
        return new AndroidObject(runtime, runtime.Construct(className, args), className);
    }

    /// <summary>Calls a method returning a value; <typeparamref name="T"/> is string, bool, int, long, double or <see cref="AndroidObject"/>
    /// (a new handle to release, also when the method returns this object).</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        ThrowIfReleased();
        return FromJava<T>(Owner.Call(Id, method, args), ClassName, method);
    }

    /// <summary>Calls a method returning nothing (a returned object is dropped without a handle).</summary>
    public void Call(string method, params object?[] args)
    {
        ThrowIfReleased();
        Owner.Call(Id, method, args);
    }
}
