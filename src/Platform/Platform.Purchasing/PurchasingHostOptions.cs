namespace Platform.Purchasing;

/// <summary>How the host runs the purchasing service.</summary>
public sealed class PurchasingHostOptions
{
    /// <summary>Folder of the unconfirmed purchases; none means the engine's persistent data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Decides payments without the payment panel (true pays, false cancels): for headless runs
    /// and tests. None shows the panel in the game window.
    /// </summary>
    public Func<PaymentRequest, Task<bool>>? PaymentPrompt { get; init; }

    /// <summary>Where the panel is built; none means the engine's main thread.</summary>
    public SynchronizationContext? MainThread { get; init; }

    /// <summary>A prompt that always pays, or always cancels.</summary>
    public static Func<PaymentRequest, Task<bool>> Always(bool pay) => _ => Task.FromResult(pay);
}
