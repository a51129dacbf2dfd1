using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Reads the rewarded placement record from the resource content package after the hot update.
/// Keeps nothing between calls; each load reads the record afresh.
/// </summary>
internal static class VaskAdPlacementSettingsLoader
{
    public const string PreferredAddress = "Configs_VaskAdPlacementSettings";

    public const string RemoteSource = "Remote";

    /// <summary>The addresses tried, in this order.</summary>
    public static IReadOnlyList<string> AddressCandidates { get; } = new ReadOnlyCollection<string>(
    [
        PreferredAddress,
        "VaskAdPlacementSettings",
        "Configs/VaskAdPlacementSettings",
    ]);

    /// <summary>
    /// True with the catalogue of the first address that holds a valid record and an empty error;
    /// false with no catalogue and the reason. A record that fails validation only moves the search
    /// on; its message ends the error text.
    /// </summary>
    public static bool TryLoad([NotNullWhen(true)] out VaskRewardedAdPlacementCatalog? catalog, out string error)
    {
        catalog = null;
        var package = VaskResourcePackageRecords.FindResourcePackage(out var packageName, out error);
        if (package is null)
        {
            return false;
        }

        if (VaskResourcePackageRecords.TryLoadFirst<VaskAdPlacementSettings, VaskRewardedAdPlacementCatalog>(
            package,
            AddressCandidates,
            record => record.CreateCatalog(RemoteSource),
            out var loaded,
            out var lastError))
        {
            catalog = loaded;
            error = string.Empty;
            return true;
        }

        error = "VASK ad placement settings are missing or invalid in package '" + packageName + "'. Tried addresses: "
            + string.Join(", ", AddressCandidates) + "."
            + (lastError is null ? string.Empty : " Last error: " + lastError.Message);
        return false;
    }
}
