namespace Halvane.Mediation;

/// <summary>
/// A failure reported by the SDK to a failure callback or listener. The SDK never throws for a
/// failed initialisation, load or show; it hands one of these over instead.
/// </summary>
public sealed class HalvaneError
{
    /// <param name="code">The error code; null or empty becomes "unknown".</param>
    /// <param name="message">What went wrong; null becomes empty.</param>
    /// <param name="adapter">The mediation adapter that failed, when known.</param>
    /// <param name="network">The advertising network that failed, when known.</param>
    public HalvaneError(string? code, string? message, string? adapter = null, string? network = null)
    {
        Code = string.IsNullOrEmpty(code) ? "unknown" : code;
        Message = message ?? string.Empty;
        Adapter = adapter;
        Network = network;
    }

    public string Code { get; }

    public string Message { get; }

    public string? Adapter { get; }

    public string? Network { get; }

    public override string ToString() =>
        "HalvaneError(Code=" + Code + ", Message=" + Message + ", Adapter=" + Adapter + ", Network=" + Network + ")";
}
