namespace VASK.AOT.Bootstrap;

/// <summary>Reply of the role list.</summary>
public sealed class VaskPlayerRoleListResponse
{
    public List<VaskPlayerRole> roles = new();
}
