namespace VASK.AOT.Bootstrap;

/// <summary>How one listening run of the event socket ended.</summary>
public enum VaskSessionSocketResult
{
    Disconnected = 0,
    Replaced = 1,
    Expired = 2,
    Restricted = 3,
}
