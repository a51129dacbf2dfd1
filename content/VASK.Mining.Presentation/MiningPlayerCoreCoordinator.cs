using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// The player core; the start-up shell initialises it by name once a role is selected. It reads
/// the player's profile through the published session runtime and the grants the store still
/// owes, so the game starts from the server's view of the player.
/// </summary>
public static class MiningPlayerCoreCoordinator
{
    /// <summary>The game server's address of the selected player's profile.</summary>
    public const string ProfilePath = "/v1/player/profile";

    private static int _initializeCount;
    private static VaskPlayerRole? _profile;
    private static IReadOnlyList<VaskTapPaymentGrant> _pendingGrants = [];

    /// <summary>How many times the core has been initialised in this process.</summary>
    public static int InitializeCount => Volatile.Read(ref _initializeCount);

    public static bool IsInitialized => InitializeCount > 0;

    /// <summary>The player's profile as the last initialisation read it.</summary>
    public static VaskPlayerRole? Profile => Volatile.Read(ref _profile);

    /// <summary>The store's grants still to be delivered, as the last initialisation loaded them.</summary>
    public static IReadOnlyList<VaskTapPaymentGrant> PendingGrants => Volatile.Read(ref _pendingGrants);

    public static async Task InitializeAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var session = VaskSessionRuntimeBridge.Current
            ?? throw new InvalidOperationException("Player core: no session runtime is available.");
        if (!session.IsPlayerSelected)
        {
            throw new InvalidOperationException("Player core: the session has no selected player.");
        }

        var playerId = session.PlayerId;
        var profile = await ReadAsync(
            "the player profile could not be read",
            () => session.GetAuthenticatedAsync<MiningPlayerProfileResponse>(ProfilePath, cancellationToken));
        if (profile?.profile is not { } role || !string.Equals(role.playerId, playerId, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Player core: the player profile reply does not name the selected player.");
        }

        var grants = await ReadAsync(
            "the store's pending grants could not be loaded",
            () => VaskTapIapBridgeProvider.GetOrCreate().LoadPendingGrantsAsync(cancellationToken));

        Volatile.Write(ref _profile, role);
        Volatile.Write(ref _pendingGrants, grants.ToArray());
        Interlocked.Increment(ref _initializeCount);
        EngineLog.Info($"[VASK.Mining] Player core initialized for release {MiningRelease.Version}: {grants.Count} pending grant(s).");
    }

    /// <summary>Runs one request; any failure but a cancellation becomes an error that says what could not be had.</summary>
    private static async Task<T> ReadAsync<T>(string what, Func<Task<T>> request)
    {
        try
        {
            return await request();
        }
        catch (Exception ex) when (ex is not (OperationCanceledException or OutOfMemoryException))
        {
            throw new InvalidOperationException("Player core: " + what + ". " + ex.Message, ex);
        }
    }
}
