using System.Reflection;

namespace Platform.Modules;

/// <summary>Finds and calls public static entry methods of program modules.</summary>
public static class EntryInvoker
{
    /// <summary>
    /// The public static method of a type by name. A missing method raises
    /// <see cref="MissingMethodException"/> naming the type and the method; several public static
    /// methods of that name are refused with <see cref="AmbiguousMatchException"/>.
    /// </summary>
    public static MethodInfo FindPublicStaticMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == methodName).ToArray();
        return candidates.Length switch
        {
            0 => throw new MissingMethodException(type.FullName, methodName),
            1 => candidates[0],
            _ => throw new AmbiguousMatchException($"Type '{type.FullName}' has {candidates.Length} public static methods named '{methodName}'."),
        };
    }

    /// <summary>
    /// Calls a static method with no arguments, passing its own exception through unwrapped,
    /// and awaits a returned <see cref="Task"/> or <see cref="ValueTask"/> (generic forms
    /// included). Any other return value is ignored. A method that takes parameters fails here
    /// with <see cref="TargetParameterCountException"/>.
    /// </summary>
    public static Task InvokeAsync(MethodInfo method) => InvokeAsync(method, Array.Empty<object?>());

    /// <summary>Calls a static method with the given arguments; see <see cref="InvokeAsync(MethodInfo)"/>.</summary>
    public static async Task InvokeAsync(MethodInfo method, object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.GetParameters().Length != arguments.Length)
        {
            throw new TargetParameterCountException($"Method '{method.DeclaringType?.FullName}.{method.Name}' takes {method.GetParameters().Length} parameter(s); {arguments.Length} given.");
        }

        var result = method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
        var task = AsTask(result);
        if (task is not null)
        {
            await task.ConfigureAwait(true);
        }
    }

    private static Task? AsTask(object? result)
    {
        switch (result)
        {
            case null:
                return null;
            case Task task:
                return task;
            case ValueTask valueTask:
                return valueTask.AsTask();
        }

        var type = result.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTask<>))
        {
            return (Task?)type.GetMethod(nameof(ValueTask<int>.AsTask))!.Invoke(result, null);
        }

        return null;
    }
}
