namespace Platform.Modules;

/// <summary>A program module could not be loaded from its bytes.</summary>
public sealed class ModuleLoadException : Exception
{
    public ModuleLoadException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
