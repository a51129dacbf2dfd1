namespace VASK.AOT.Bootstrap;

/// <summary>Reply of the server list.</summary>
public sealed class VaskGameServerListResponse
{
    public List<VaskGameServer> servers = new();
}
