using Platform.Engine.Logging;

namespace VASK.Mining.Presentation;

/// <summary>The player core; the start-up shell initialises it by name once a role is selected.</summary>
public static class MiningPlayerCoreCoordinator
{
    private static int _initializeCount;

    /// <summary>How many times the core has been initialised in this process.</summary>
    public static int InitializeCount => Volatile.Read(ref _initializeCount);

    public static bool IsInitialized => InitializeCount > 0;

    public static async Task InitializeAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        await Task.Yield();
        Interlocked.Increment(ref _initializeCount);
        EngineLog.Info("[VASK.Mining] Player core initialized for release " + MiningRelease.Version + ".");
    }
}
