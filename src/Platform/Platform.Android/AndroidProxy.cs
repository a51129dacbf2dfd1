using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Android;

/// <summary>
/// An implementation of an Android interface in our code. Passed as an argument, it reaches the
/// Android side, which calls its methods by name (<see cref="Invoke"/>), often on its own threads;
/// each call runs the subclass's method of the same name and parameter count.
/// </summary>
public abstract class AndroidProxy
{
    protected AndroidProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The fully qualified name of the Android interface implemented.</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the Android side. The proxy method's own exception reaches the caller unwrapped.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= new object?[] { null };
        var method = GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == methodName
                && m.DeclaringType != typeof(AndroidProxy)
                && m.DeclaringType != typeof(object)
                && m.GetParameters().Length == args.Length)
            ?? throw AndroidException.NoSuchMethod(InterfaceName, methodName);
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
        catch (ArgumentException)
        {
            throw AndroidException.NoSuchMethod(InterfaceName, methodName);
        }
    }
}
