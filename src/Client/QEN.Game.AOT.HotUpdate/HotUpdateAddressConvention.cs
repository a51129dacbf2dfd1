namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>Naming rules between program module names and their content addresses.</summary>
public static class HotUpdateAddressConvention
{
    public const string HotfixPrefix = "HotfixDll_";
    public const string AotPrefix = "AOT_";

    /// <summary>The module's file name: trimmed, with ".dll" appended unless present.</summary>
    public static string NormalizeAssemblyFileName(string? assemblyName)
    {
        var name = (assemblyName ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            throw new ArgumentException("Assembly name is empty.", nameof(assemblyName));
        }

        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name : name + ".dll";
    }

    public static string ToHotfixAddress(string? assemblyName) => HotfixPrefix + NormalizeAssemblyFileName(assemblyName);

    public static string ToAotAddress(string? assemblyName) => AotPrefix + NormalizeAssemblyFileName(assemblyName);

    /// <summary>The file-name part after the last '/', without its last extension.</summary>
    public static string NormalizeAssemblyName(string? assemblyNameOrFileName)
    {
        var name = (assemblyNameOrFileName ?? string.Empty).Trim();
        return WithoutLastExtension(name[(name.LastIndexOf('/') + 1)..]);
    }

    /// <summary>The module name an address must hold: "HotfixDll_X.dll[.ext]" gives "X".</summary>
    public static string ExtractAssemblyNameFromAddress(string address)
    {
        var path = (address ?? string.Empty).Replace('\\', '/');
        var name = WithoutLastExtension(path[(path.LastIndexOf('/') + 1)..]);
        if (name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^4];
        }

        return name.StartsWith(HotfixPrefix, StringComparison.Ordinal) ? name[HotfixPrefix.Length..] : name;
    }

    private static string WithoutLastExtension(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }
}
