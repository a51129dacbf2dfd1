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
        var package = VaskResourcePackageRecords.FindResourcePackage(out var packageName, out var packageError)
            ?? throw new InvalidOperationException(packageError);
        if (VaskResourcePackageRecords.TryLoadFirst<VaskGameAccessConfig, VaskGameAccessDecision>(
            package,
            AddressCandidates,
            record => new VaskGameAccessDecision(record.AllowEnterGame, record.BlockedMessage),
            out var decision,
            out var lastError))
        {
            return decision;
        }

        var message = "VASK game access config is missing from package '" + packageName + "'. Tried addresses: "
            + string.Join(", ", AddressCandidates) + "."
            + (lastError is null ? string.Empty : " Last error: " + lastError.Message);
        throw new InvalidOperationException(message, lastError);
    }
}
