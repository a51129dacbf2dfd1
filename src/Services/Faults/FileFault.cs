namespace Services.Faults;

/// <summary>A fault armed for one file name.</summary>
/// <param name="Kind">What goes wrong.</param>
/// <param name="Times">How many requests it hits; a negative count hits every request.</param>
/// <param name="SlowDelay">Pause after each piece of a slow body.</param>
public sealed record FileFault(FaultKind Kind, int Times = -1, TimeSpan SlowDelay = default);
