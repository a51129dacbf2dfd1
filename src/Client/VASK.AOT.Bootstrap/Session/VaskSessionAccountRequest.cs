namespace VASK.AOT.Bootstrap;

/// <summary>Body of heartbeat and logout.</summary>
public sealed class VaskSessionAccountRequest
{
    public string accountId = string.Empty;
}
