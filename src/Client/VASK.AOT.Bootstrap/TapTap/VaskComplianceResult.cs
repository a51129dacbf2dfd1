namespace VASK.AOT.Bootstrap;

/// <summary>A compliance outcome: status, the SDK's code (0 for outcomes made by the runtime) and a player-facing message.</summary>
public readonly struct VaskComplianceResult
{
    public VaskComplianceResult(VaskComplianceStatus status, int code, string message)
    {
        Status = status;
        Code = code;
        Message = message;
    }

    public VaskComplianceStatus Status { get; }

    public int Code { get; }

    /// <summary>Empty for <see cref="VaskComplianceStatus.Passed"/>.</summary>
    public string Message { get; }
}
