namespace Platform.Android;

/// <summary>
/// The simulated Android side of the JNI-shaped calls: a registry of Android classes, the table of
/// handles given out to callers, the record of every call in order, and injectable faults.
/// Arguments a class declares secret are recorded as "***".
/// Calls may come from any thread; the Android-side code runs outside the table's lock.
/// </summary>
public sealed class SimulatedAndroid
{
    /// <summary>What the call record shows in place of a secret argument.</summary>
    public const string SecretPlaceholder = "***";

    private readonly object _gate = new();
    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<long, object> _handles = new();
    private readonly List<AndroidCall> _calls = new();
    private readonly List<AndroidFault> _faults = new();
    private long _nextHandle;

    /// <summary>A runtime with the Android framework classes every device has (the JSON object).</summary>
    public SimulatedAndroid()
    {
        Register(new SimulatedJsonObjectClass());
    }

    /// <summary>Adds or replaces a class definition.</summary>
    public void Register(JavaClass definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (_gate) { _classes[definition.Name] = definition; }
    }

    /// <summary>Every call so far, in the order it reached the Android side (faulted calls included).</summary>
    public IReadOnlyList<AndroidCall> Calls
    {
        get { lock (_gate) { return _calls.ToArray(); } }
    }

    /// <summary>The handles given out and not yet released, described as "class name #id".</summary>
    public IReadOnlyList<string> OpenHandles
    {
        get
        {
            lock (_gate)
            {
                return _handles.OrderBy(h => h.Key).Select(h => $"{Describe(h.Value)} #{h.Key}").ToArray();
            }
        }
    }

    public void ClearCalls()
    {
        lock (_gate) { _calls.Clear(); }
    }

    /// <summary>Makes every call that <paramref name="matches"/> throw an <see cref="AndroidException"/> with the message.</summary>
    public void InjectFailure(Func<AndroidCall, bool> matches, string message)
    {
        ArgumentNullException.ThrowIfNull(matches);
        lock (_gate) { _faults.Add(new AndroidFault(matches, message)); }
    }

    /// <summary>Makes every call that <paramref name="matches"/> return null without running (a class look-up then fails).</summary>
    public void InjectNull(Func<AndroidCall, bool> matches)
    {
        ArgumentNullException.ThrowIfNull(matches);
        lock (_gate) { _faults.Add(new AndroidFault(matches, null)); }
    }

    public void ClearFaults()
    {
        lock (_gate) { _faults.Clear(); }
    }

    internal long FindClass(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var call = new AndroidCall(AndroidCallKind.FindClass, name, string.Empty, Array.Empty<object?>());
        JavaClass? definition;
        lock (_gate)
        {
            _classes.TryGetValue(name, out definition);
        }

        var found = Run(call, () => definition) as JavaClass;
        return Allocate(found ?? throw AndroidException.ClassNotFound(name));
    }

    internal object? GetStatic(long classHandle, string field)
    {
        var definition = Resolve<JavaClass>(classHandle);
        return Run(new AndroidCall(AndroidCallKind.GetStatic, definition.Name, field, Array.Empty<object?>()), () => definition.GetStatic(field));
    }

    internal object? CallStatic(long classHandle, string method, object?[] args)
    {
        var definition = Resolve<JavaClass>(classHandle);
        var javaArgs = ToJava(args);
        return Run(new AndroidCall(AndroidCallKind.CallStatic, definition.Name, method, Redact(definition, method, javaArgs)), () => definition.CallStatic(method, javaArgs));
    }

    internal long Construct(string className, object?[] args)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        var javaArgs = ToJava(args);
        JavaClass? definition;
        lock (_gate)
        {
            _classes.TryGetValue(className, out definition);
        }

        var created = Run(
            new AndroidCall(AndroidCallKind.Construct, className, "<init>", javaArgs),
            () => (definition ?? throw AndroidException.ClassNotFound(className)).Construct(javaArgs));
        return Allocate(created as JavaObject ?? throw new AndroidException("java.lang.InstantiationException", $"Could not create {className}."));
    }

    internal object? Call(long objectHandle, string method, object?[] args)
    {
        var target = Resolve<JavaObject>(objectHandle);
        var javaArgs = ToJava(args);
        return Run(new AndroidCall(AndroidCallKind.Call, target.ClassName, method, javaArgs), () => target.Call(method, javaArgs));
    }

    internal JavaObject ResolveObject(long handle) => Resolve<JavaObject>(handle);

    /// <summary>Gives the caller a new handle to an Android-side object (each returned object is a handle of its own).</summary>
    internal long Allocate(object target)
    {
        lock (_gate)
        {
            var id = ++_nextHandle;
            _handles.Add(id, target);
            return id;
        }
    }

    internal void Release(long handle)
    {
        lock (_gate) { _handles.Remove(handle); }
    }

    private T Resolve<T>(long handle)
        where T : class
    {
        lock (_gate)
        {
            if (_handles.TryGetValue(handle, out var target) && target is T typed)
            {
                return typed;
            }
        }

        throw new ObjectDisposedException("Android handle #" + handle, "The Android handle was released.");
    }

    private object? Run(AndroidCall call, Func<object?> body)
    {
        AndroidFault? fault;
        lock (_gate)
        {
            _calls.Add(call);
            fault = _faults.FirstOrDefault(f => f.Matches(call));
        }

        if (fault is null)
        {
            return body();
        }

        return fault.FailureMessage is { } message ? throw new AndroidException("java.lang.RuntimeException", message) : null;
    }

    private object?[] ToJava(object?[]? args)
    {
        if (args is null)
        {
            // A lone null argument arrives as a null array through "params".
            return new object?[] { null };
        }

        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                null or string or bool or int or long or double or AndroidProxy => args[i],
                AndroidObject handle when handle.Owner == this => handle.Target,
                AndroidObject => throw new ArgumentException("The Android object belongs to another Android runtime.", nameof(args)),
                var other => throw new ArgumentException(
                    $"Android calls take texts, booleans, 32- and 64-bit integers, doubles, Android objects and proxies, not {other.GetType().Name}.",
                    nameof(args)),
            };
        }

        return converted;
    }

    /// <summary>The arguments as the call record keeps them: the class's secret ones (keys, tokens) as "***".</summary>
    private static object?[] Redact(JavaClass definition, string method, object?[] args)
    {
        object?[]? recorded = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not null && definition.IsSecretArgument(method, i))
            {
                recorded ??= (object?[])args.Clone();
                recorded[i] = SecretPlaceholder;
            }
        }

        return recorded ?? args;
    }

    private static string Describe(object target) => target switch
    {
        JavaClass definition => "class " + definition.Name,
        JavaObject obj => obj.ClassName,
        _ => target.GetType().Name,
    };
}
