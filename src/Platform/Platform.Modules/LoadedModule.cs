using System.Reflection;

namespace Platform.Modules;

/// <summary>A program module in the process: its names and its types.</summary>
public sealed class LoadedModule
{
    internal LoadedModule(Assembly assembly)
    {
        Assembly = assembly;
        var name = assembly.GetName();
        SimpleName = name.Name ?? string.Empty;
        FullName = assembly.FullName ?? SimpleName;
    }

    /// <summary>The module's simple name, e.g. "QEN.Game.Hotfix".</summary>
    public string SimpleName { get; }

    /// <summary>The simple name followed by version, culture and key token.</summary>
    public string FullName { get; }

    public Assembly Assembly { get; }

    /// <summary>A type of this module by its full name; null when absent.</summary>
    public Type? FindType(string fullTypeName) => Assembly.GetType(fullTypeName, throwOnError: false, ignoreCase: false);

    public override string ToString() => FullName;
}
