namespace VASK.AOT.Bootstrap;

/// <summary>Reply of the role selection.</summary>
public sealed class VaskSelectPlayerRoleResponse
{
    public VaskPlayerRole? role;
    public bool created;
}
