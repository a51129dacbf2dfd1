namespace Platform.Android;

/// <summary>An exception thrown on the Android side of a call, carried over to the caller.</summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string javaClassName, string message)
        : base(message)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Android-side exception class, e.g. "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    public static AndroidException NoSuchMethod(string className, string method) =>
        new("java.lang.NoSuchMethodError", $"No method {method} with these arguments in {className}.");

    public static AndroidException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", $"No static field {field} in {className}.");

    public static AndroidException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", $"Android class {className} was not found.");
}
