namespace VASK.Mining.Presentation;

/// <summary>
/// The release's own save, as JSON in the local save file and the cloud archive. Field names are
/// the file's keys; "Version" is the top-level version the client's cloud save checks.
/// </summary>
public sealed class MiningSave
{
    /// <summary>The shape of this record; the client refuses a save without a positive version.</summary>
    public const int CurrentVersion = 1;

#pragma warning disable CA1002, CA2227, CA1051 // a plain JSON record: its fields are its keys
    public int Version = CurrentVersion;

    /// <summary>The name the player gave the save at the first run.</summary>
    public string PlayerName = string.Empty;

    public long CreatedAtUnixSeconds;

    /// <summary>Wallet amounts by item config id.</summary>
    public Dictionary<int, long> Wallet = new();

    /// <summary>Store orders whose grant is in <see cref="Wallet"/>: a grant is applied once per order.</summary>
    public List<string> GrantedOrders = new();

    /// <summary>Resident games the player has opened from the hub.</summary>
    public List<string> OpenedGames = new();

    public int AdRewardsClaimed;

    /// <summary>The player's local day ("yyyy-MM-dd") the daily advert's reward was last granted on; empty before the first.</summary>
    public string LastAdRewardDay = string.Empty;
#pragma warning restore CA1002, CA2227, CA1051
}
