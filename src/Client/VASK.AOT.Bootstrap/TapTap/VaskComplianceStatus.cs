namespace VASK.AOT.Bootstrap;

/// <summary>What the start-up does with a compliance outcome.</summary>
public enum VaskComplianceStatus
{
    Passed = 0,
    RestartLogin = 1,
    RetryableFailure = 2,
    AccessRestricted = 3,
}
