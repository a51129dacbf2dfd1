/*
 * Turns a message into a reflected method call: Deliver finds the target object, then resolves a
 * method for each component's type through a cache filled by Find. Misses are cached too, so a
 * type without the method is not searched again. A message without a target or receiver ends in a
 * logged warning.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Engine.Logging;

namespace Platform.Engine;

/// <summary>Calls a method by name, with one text argument, on every component of a named object.</summary>
internal static class MessageDelivery
{
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, bool TakesText)> Methods = new();

    public static void Deliver(string objectName, string methodName, string argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"[Engine] Message '{methodName}' dropped: no active object named '{objectName}'.");
            return;
        }

        var delivered = false;
        // Loops over a copy because a called method may change the component list; the check below
        // skips those destroyed meanwhile.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var (method, takesText) = Methods.GetOrAdd((component.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts and the loop goes on.
            delivered = true;
            try
            {
                method.Invoke(component, takesText ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException);
            }
        }

        if (!delivered)
        {
            EngineLog.Warning($"[Engine] Message '{methodName}' dropped: '{objectName}' has no receiver for it.");
        }
    }

    private static (MethodInfo?, bool) Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // DeclaredOnly hides inherited methods, so each level is searched in turn, private ones
        // included; a derived parameterless method therefore wins over a base method taking text.
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            if (current.GetMethod(name, flags, new[] { typeof(string) }) is { } withText)
            {
                return (withText, true);
            }

            if (current.GetMethod(name, flags, Type.EmptyTypes) is { } bare)
            {
                return (bare, false);
            }
        }

        return (null, false);
    }
}
