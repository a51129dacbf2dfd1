using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine.Documents;

/// <summary>
/// Finds component types by the names documents use: a short name in the engine's namespaces
/// ("Image"), a full name ("House.Presentation.HouseCardWidget") or "Namespace.Type, Assembly".
/// Every loaded assembly is searched, modules loaded at run time included.
/// </summary>
public static class TypeResolver
{
    private static readonly string[] ShortNamespaces = { "Platform.Engine.", "Platform.Engine.UI.", "Platform.Engine.UI.Widgets.", "Platform.Engine.UI.Layout." };
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    /// <summary>The type, or null when no loaded assembly has it.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        if (Found.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var type = Search(name.Trim());
        if (type is not null)
        {
            Found[name] = type; // misses are not cached: the module may be loaded later
        }

        return type;
    }

    private static Type? Search(string name)
    {
        var comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0)
        {
            var typeName = name[..comma].Trim();
            var assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName) ?? TryLoad(assemblyName);
            return assembly?.GetType(typeName, throwOnError: false);
        }

        if (!name.Contains('.', StringComparison.Ordinal))
        {
            foreach (var prefix in ShortNamespaces)
            {
                if (InLoadedAssemblies(prefix + name) is { } engineType)
                {
                    return engineType;
                }
            }
        }

        return InLoadedAssemblies(name);
    }

    private static Type? InLoadedAssemblies(string fullName)
    {
        var own = typeof(TypeResolver).Assembly.GetType(fullName, throwOnError: false);
        if (own is not null)
        {
            return own;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    private static Assembly? TryLoad(string assemblyName)
    {
        try
        {
            return Assembly.Load(new AssemblyName(assemblyName));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }
}
