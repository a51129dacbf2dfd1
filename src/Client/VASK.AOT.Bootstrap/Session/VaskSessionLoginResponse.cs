/*
 * Supplies the account, token and heartbeat interval that StartSessionAsync checks and then
 * stores.
 */
namespace VASK.AOT.Bootstrap;

/// <summary>Reply of the login.</summary>
public sealed class VaskSessionLoginResponse
{
    public string accountId = string.Empty;
    public string sessionToken = string.Empty;
    public int heartbeatIntervalSeconds;
    public int expiresInSeconds;
}
