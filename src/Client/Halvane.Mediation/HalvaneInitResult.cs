namespace Halvane.Mediation;

/// <summary>The outcome of a successful <see cref="HalvaneSdk.Init"/> (failures arrive as <see cref="HalvaneError"/>).</summary>
public sealed class HalvaneInitResult
{
    private HalvaneInitResult(bool success, string message)
    {
        Success = success;
        Message = message;
    }

    public bool Success { get; }

    public string Message { get; }

    public static HalvaneInitResult Ok(string? message) => new(true, message ?? string.Empty);

    public static HalvaneInitResult Failed(string? message) => new(false, message ?? string.Empty);

    /// <summary>A success for an SDK that was already initialised; the platform was not asked again.</summary>
    public static HalvaneInitResult AlreadyInitialized() => new(true, "already_initialized");
}
