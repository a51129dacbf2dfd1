using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Platform.Modules;

/// <summary>
/// Loads supplementary metadata and program modules from bytes. Modules go into the default load
/// context, so downloaded code shares type identity with the client's own assemblies, and they
/// stay loaded for the life of the process.
/// </summary>
/// <remarks>
/// Loading a module whose simple name is already in the process does not load a second copy: when
/// the bytes are the same image (same module version id) the module already loaded is returned;
/// a different image of that name is refused with <see cref="ModuleLoadException"/>, because two
/// assemblies of one name in one context cannot both be bound.
/// </remarks>
public static class ModuleLoader
{
    private static readonly ConcurrentDictionary<string, LoadedModule> LoadedFromBytes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Guid> KnownMetadata = new(StringComparer.Ordinal);
    private static readonly object LoadGate = new();

    static ModuleLoader()
    {
        // Modules loaded from bytes have no file the default context could probe; resolve
        // references between them by simple name.
        AssemblyLoadContext.Default.Resolving += (_, name) =>
            name.Name is not null && LoadedFromBytes.TryGetValue(name.Name, out var module) ? module.Assembly : null;
    }

    /// <summary>Simple names of the metadata images accepted so far.</summary>
    public static IReadOnlyCollection<string> SupplementaryMetadataNames => KnownMetadata.Keys.ToArray();

    /// <summary>
    /// Checks that the bytes are a .NET metadata image and records it for the built-in code. On
    /// this platform the just-in-time compiler needs no extra metadata, so the check is the work.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            return MetadataLoadResult.Empty;
        }

        string name;
        Guid mvid;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                return pe.PEHeaders.PEHeader is null ? MetadataLoadResult.NotPortableExecutable : MetadataLoadResult.NoMetadata;
            }

            var reader = pe.GetMetadataReader();
            name = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : reader.GetString(reader.GetModuleDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.NotPortableExecutable;
        }
        catch (InvalidOperationException)
        {
            return MetadataLoadResult.CorruptMetadata;
        }

        if (mode == MetadataMode.Consistent && !AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name))
        {
            return MetadataLoadResult.NotMatchingLoadedModule;
        }

        KnownMetadata[name] = mvid;
        return MetadataLoadResult.Ok;
    }

    /// <summary>Loads a program module from its image bytes into the default context.</summary>
    public static LoadedModule LoadModule(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (name, mvid) = ReadIdentity(bytes);
        lock (LoadGate)
        {
            var existing = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
            if (existing is not null)
            {
                if (existing.ManifestModule.ModuleVersionId == mvid)
                {
                    var same = new LoadedModule(existing);
                    LoadedFromBytes.TryAdd(name, same);
                    return same;
                }

                throw new ModuleLoadException($"A different module named '{name}' is already loaded in this process.");
            }

            Assembly assembly;
            try
            {
                assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(bytes, writable: false));
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
            {
                throw new ModuleLoadException($"Module '{name}' could not be loaded: {ex.Message}", ex);
            }

            var module = new LoadedModule(assembly);
            LoadedFromBytes[name] = module;
            return module;
        }
    }

    /// <summary>
    /// A type by qualified name "Namespace.Type, Module" among all loaded modules (the client's
    /// own and those loaded from bytes), or by full name alone; null when absent.
    /// </summary>
    public static Type? FindType(string qualifiedName)
    {
        if (string.IsNullOrWhiteSpace(qualifiedName))
        {
            return null;
        }

        var comma = qualifiedName.IndexOf(',', StringComparison.Ordinal);
        var typeName = (comma < 0 ? qualifiedName : qualifiedName[..comma]).Trim();
        var moduleName = comma < 0 ? null : qualifiedName[(comma + 1)..].Split(',')[0].Trim();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (moduleName is not null && assembly.GetName().Name != moduleName)
            {
                continue;
            }

            var type = assembly.GetType(typeName, throwOnError: false, ignoreCase: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    private static (string Name, Guid Mvid) ReadIdentity(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                throw new ModuleLoadException("The bytes are not a program module: they carry no metadata.");
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new ModuleLoadException("The bytes are a module without an assembly manifest.");
            }

            return (reader.GetString(reader.GetAssemblyDefinition().Name), reader.GetGuid(reader.GetModuleDefinition().Mvid));
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            throw new ModuleLoadException("The bytes are not a program module.", ex);
        }
    }
}
