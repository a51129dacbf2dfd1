namespace VASK.AOT.Bootstrap;

/// <summary>
/// State of the account session. Authenticated calls are allowed only in <see cref="Active"/>;
/// heartbeats go on in <see cref="Reconnecting"/>; the last three are terminal for the process.
/// </summary>
public enum VaskSessionState
{
    Inactive = 0,
    Connecting = 1,
    Active = 2,
    Reconnecting = 3,
    Replaced = 4,
    Expired = 5,
    Restricted = 6,
}
