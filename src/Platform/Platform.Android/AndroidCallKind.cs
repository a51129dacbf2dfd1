namespace Platform.Android;

public enum AndroidCallKind
{
    /// <summary>A class handle taken by name.</summary>
    FindClass,

    /// <summary>A static field read.</summary>
    GetStatic,

    /// <summary>A static method call.</summary>
    CallStatic,

    /// <summary>An object created by class name.</summary>
    Construct,

    /// <summary>An instance method call.</summary>
    Call,
}
