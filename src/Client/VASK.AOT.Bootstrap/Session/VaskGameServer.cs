namespace VASK.AOT.Bootstrap;

/// <summary>One game server as the session service lists it.</summary>
public sealed class VaskGameServer
{
    public string serverId = string.Empty;
    public string displayName = string.Empty;
    public string status = string.Empty;
    public bool clientVisible;
    public bool registrationEnabled;
    public bool recommended;
    public int sortOrder;
    public string openAt = string.Empty;
    public string mergeGroupId = string.Empty;
}
