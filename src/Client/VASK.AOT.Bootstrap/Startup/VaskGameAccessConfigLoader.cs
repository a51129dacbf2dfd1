using Platform.Content;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap;

/// <summary>Reads the game entry switch from the resource content package, trying its known addresses in order.</summary>
public static class VaskGameAccessConfigLoader
{
    public const string PreferredAddress = "Configs_VaskGameAccessConfig";

    public static readonly string[] AddressCandidates =
    [
        PreferredAddress,
        "VaskGameAccessConfig",
        "Configs/VaskGameAccessConfig",
    ];

    /// <summary>
    /// The decision of the first address that holds the record. An error at one address only moves
    /// the search on; when no address gives a record the last such error is the inner error.
    /// </summary>
    public static VaskGameAccessDecision Load()
    {
        var packageName = HotUpdateStartup.ResourcePackageName;
        if (string.IsNullOrWhiteSpace(packageName))
        {
            throw new InvalidOperationException("VASK resource package name is empty.");
        }

        if (!ContentManager.HasPackage(packageName))
        {
            throw new InvalidOperationException("VASK resource package is not initialized: " + packageName);
        }

        var package = ContentManager.FindPackage(packageName)
            ?? throw new InvalidOperationException("VASK resource package cannot be resolved: " + packageName);

        Exception? lastError = null;
        foreach (var address in AddressCandidates)
        {
            AssetHandle<VaskGameAccessConfig>? handle = null;
            try
            {
                if (!package.IsAddressValid(address))
                {
                    continue;
                }

                handle = package.LoadAsset<VaskGameAccessConfig>(address);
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

                return new VaskGameAccessDecision(record.AllowEnterGame, record.BlockedMessage);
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

        var message = "VASK game access config is missing from package '" + packageName + "'. Tried addresses: "
            + string.Join(", ", AddressCandidates) + "."
            + (lastError is null ? string.Empty : " Last error: " + lastError.Message);
        throw new InvalidOperationException(message, lastError);
    }
}
