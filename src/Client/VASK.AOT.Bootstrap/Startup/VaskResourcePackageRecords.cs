using System.Diagnostics.CodeAnalysis;
using Platform.Content;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Reads configuration records from the resource content package the hot update put in place,
/// trying a record's known addresses in order and releasing every handle it opens.
/// </summary>
internal static class VaskResourcePackageRecords
{
    /// <summary>The resource package, or null with the reason it cannot be used.</summary>
    public static ContentPackage? FindResourcePackage(out string packageName, out string error)
    {
        packageName = HotUpdateStartup.ResourcePackageName;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(packageName))
        {
            error = "VASK resource package name is empty.";
            return null;
        }

        if (!ContentManager.HasPackage(packageName))
        {
            error = "VASK resource package is not initialized: " + packageName;
            return null;
        }

        var package = ContentManager.FindPackage(packageName);
        if (package is null)
        {
            error = "VASK resource package cannot be resolved: " + packageName;
        }

        return package;
    }

    /// <summary>
    /// The result of <paramref name="accept"/> for the record at the first address that holds one
    /// it takes. An exception at one address (the check, the load, or <paramref name="accept"/>
    /// refusing the record) only moves the search on, and so does a record that cannot be read;
    /// the last such reason comes back in <paramref name="lastError"/>.
    /// </summary>
    public static bool TryLoadFirst<TRecord, TResult>(
        ContentPackage package,
        IReadOnlyList<string> addresses,
        Func<TRecord, TResult> accept,
        [MaybeNullWhen(false)] out TResult result,
        out Exception? lastError)
        where TRecord : class
    {
        lastError = null;
        foreach (var address in addresses)
        {
            AssetHandle<TRecord>? handle = null;
            try
            {
                if (!package.IsAddressValid(address))
                {
                    continue;
                }

                handle = package.LoadAsset<TRecord>(address);
                if (handle is null)
                {
                    continue;
                }

                var record = handle.Asset;
                if (handle.Status != ContentStatus.Succeeded || record is null)
                {
                    // A record that is present but unreadable (bad JSON, damaged file) keeps its reason.
                    if (handle.LastError.Length > 0)
                    {
                        lastError = new ContentException(handle.LastError);
                    }

                    continue;
                }

                result = accept(record);
                return true;
            }
            catch (Exception ex)
            {
                lastError = ex;
            }
            finally
            {
                handle?.Release();
            }
        }

        result = default;
        return false;
    }
}
