namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>Outcome of a hot-update run: success, skipped, and a message that is never null.</summary>
public readonly struct HotUpdateResult
{
    private HotUpdateResult(bool success, bool skipped, string? message)
    {
        Success = success;
        Skipped = skipped;
        Message = message ?? string.Empty;
    }

    /// <summary>The run reached its end, or was skipped.</summary>
    public bool Success { get; }

    /// <summary>No work was done because the environment was already in place.</summary>
    public bool Skipped { get; }

    public string Message { get; }

    public static HotUpdateResult Ok(string? message) => new(true, false, message);

    public static HotUpdateResult Skip(string? message) => new(true, true, message);

    public static HotUpdateResult Fail(string? message) => new(false, false, message);

    public override string ToString() => (Success ? (Skipped ? "Skip: " : "Ok: ") : "Fail: ") + Message;
}
