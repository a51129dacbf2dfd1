/*
 * Turns raw files of a content package into running code: checked bytes first, then supplementary
 * metadata or modules, then the entry method. Both strict loaders read through
 * LoadRawFileBytesAsync and stop with an exception at the first failure, so a run never continues
 * with part of its list. The list of modules that LoadStrictHotfixAssembliesAsync returns is what
 * InvokeHotfixEntryAsync searches for the entry. The settings-driven run shares only the byte
 * reading and uses lenient loaders of its own.
 */
using System.Globalization;
using Platform.Content;
using Platform.Modules;

namespace QEN.Game.Infrastructure.HotUpdate;

// The loading operations are internal rather than private so the tests can drive them one by one.
public static partial class HotUpdateStartup
{
    /// <summary>
    /// A raw file's bytes. The package verifies every read against its active manifest; the bytes
    /// are checked once more against the manifest's size and SHA-256 here, because they may be
    /// program code about to run.
    /// </summary>
    internal static async Task<byte[]> LoadRawFileBytesAsync(ContentPackage? package, string address)
    {
        if (package is null)
        {
            throw new InvalidOperationException("LoadRawFileBytesAsync package 为空: " + address);
        }

        var handle = package.LoadRawFileAsync(address) ?? throw new InvalidOperationException("LoadRawFileAsync 返回空句柄: " + address);
        // From here the handle is owned by this method, and the finally block releases it on
        // success, on a failed load and on a failed check alike.
        try
        {
            await handle;
            EnsureSucceed(handle.Status, handle.LastError, "加载原生文件失败：" + address);
            var bytes = handle.Bytes;
            // An empty file is an error even when the load itself succeeded.
            if (bytes is null || bytes.Length == 0)
            {
                throw new InvalidOperationException("原生文件为空：" + address);
            }

            // A missing manifest entry counts as a failed check, so bytes that have nothing to be
            // compared with are not returned.
            var file = package.GetAssetInfo(address).File;
            if (file is null || !file.Matches(bytes))
            {
                throw new InvalidOperationException("原生文件校验失败：" + address);
            }

            return bytes;
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Loads metadata in list order. A null list or one with only blank entries loads nothing and
    /// still succeeds, unlike the module loader below.
    /// </summary>
    internal static async Task LoadStrictAotMetadataAsync(ContentPackage package, IEnumerable<string?>? addresses, Action<string>? log)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in addresses ?? [])
        {
            // Duplicates are found after trimming and without regard to case: "AOT_System.dll"
            // followed by " aot_system.DLL " loads once, under the first spelling.
            if (string.IsNullOrWhiteSpace(entry) || !seen.Add(entry.Trim()))
            {
                continue;
            }

            var address = entry.Trim();
            var bytes = await LoadRawFileBytesAsync(package, address);
            var result = ModuleLoader.LoadSupplementaryMetadata(bytes, MetadataMode.SuperSet);
            // Any code but Ok ends the run, whereas the settings-driven loader only logs the code.
            if (result != MetadataLoadResult.Ok)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Load AOT metadata failed: {0}, result={1}.", address, result));
            }

            log?.Invoke("[VASK.HotUpdate] AOT metadata loaded: " + address);
        }
    }

    /// <summary>
    /// Loads modules one after another in list order, which is also the order of the result.
    /// Repeated addresses are not filtered out, so the list must name each module once.
    /// </summary>
    internal static async Task<List<LoadedModule>> LoadStrictHotfixAssembliesAsync(ContentPackage package, IEnumerable<string?>? addresses, Action<string>? log)
    {
        var modules = new List<LoadedModule>();
        foreach (var entry in addresses ?? [])
        {
            if (string.IsNullOrWhiteSpace(entry))
            {
                continue;
            }

            var address = entry.Trim();
            var expected = ExtractAssemblyNameFromAddress(address);
            var module = ModuleLoader.LoadModule(await LoadRawFileBytesAsync(package, address));
            // The module is in the process from here on, whatever the checks below say.
            HasLoadedHotfixAssemblies = true;
            // The name inside the module must equal the one derived from its address, including
            // letter case. A mismatch ends the run but does not unload the module, which is why
            // the flag is set before this check.
            if (!string.Equals(module.SimpleName, expected, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Hotfix assembly identity mismatch. address=" + address + ", actual=" + module.SimpleName + ".");
            }

            modules.Add(module);
            log?.Invoke("[VASK.HotUpdate] Hotfix assembly ready: " + module.SimpleName);
        }

        // Reached with an empty result only when the list was null, empty or all blank, since a
        // failed load has already thrown.
        return modules.Count == 0 ? throw new InvalidOperationException("No hotfix assemblies were loaded.") : modules;
    }

    /// <summary>
    /// Finds the entry by exact, case-sensitive module name and runs it. Only the modules passed in
    /// are searched.
    /// </summary>
    internal static async Task InvokeHotfixEntryAsync(IReadOnlyList<LoadedModule> modules, string entryAssemblyName, string entryTypeName, string entryMethodName, Action<string>? log)
    {
        var module = modules.FirstOrDefault(m => string.Equals(m.SimpleName, entryAssemblyName, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("Hotfix entry assembly is not loaded: " + entryAssemblyName + ".");
        // The type must be in the entry module itself; there is no second lookup through the
        // module loader as in the settings-driven run.
        var type = module.FindType(entryTypeName) ?? throw new MissingMethodException(entryTypeName, entryMethodName);
        var method = EntryInvoker.FindPublicStaticMethod(type, entryMethodName);
        // Awaited, so the log line below appears only after the entry has completed, and a failure
        // of the entry reaches the caller.
        await EntryInvoker.InvokeAsync(method);
        log?.Invoke("[VASK.HotUpdate] Entry invoked: " + entryTypeName + "." + entryMethodName);
    }

    private static string ExtractAssemblyNameFromAddress(string address) => HotUpdateAddressConvention.ExtractAssemblyNameFromAddress(address);
}
