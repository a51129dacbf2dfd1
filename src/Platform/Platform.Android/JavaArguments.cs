namespace Platform.Android;

/// <summary>Argument checks for simulated Android methods: a wrong count or type is a missing method, as over JNI.</summary>
public static class JavaArguments
{
    /// <summary>Throws unless <paramref name="args"/> has exactly the given count.</summary>
    public static void RequireCount(IReadOnlyList<object?> args, int count, string className, string method)
    {
        if (args.Count != count)
        {
            throw AndroidException.NoSuchMethod(className, method);
        }
    }

    /// <summary>The argument at <paramref name="index"/> as <typeparamref name="T"/>; a null object argument stays null.</summary>
    public static T? Get<T>(IReadOnlyList<object?> args, int index, string className, string method)
    {
        if (index >= args.Count)
        {
            throw AndroidException.NoSuchMethod(className, method);
        }

        return args[index] switch
        {
            T value => value,
            null when default(T) is null => default,
            _ => throw AndroidException.NoSuchMethod(className, method),
        };
    }
}
