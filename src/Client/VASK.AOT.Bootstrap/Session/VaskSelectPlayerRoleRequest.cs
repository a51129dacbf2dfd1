namespace VASK.AOT.Bootstrap;

/// <summary>Body of the role selection.</summary>
public sealed class VaskSelectPlayerRoleRequest
{
    public string serverId = string.Empty;
}
