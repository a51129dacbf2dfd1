/*
 * Holds one role's identifiers, profile text and times as plain fields that start empty, so a
 * fresh instance has no nulls.
 */
namespace VASK.AOT.Bootstrap;

/// <summary>The account's role on one game server.</summary>
public sealed class VaskPlayerRole
{
    public string playerId = string.Empty;
    public string accountId = string.Empty;
    public string serverId = string.Empty;
    public string displayName = string.Empty;
    public string avatarId = string.Empty;
    public string createdAt = string.Empty;
    public string lastLoginAt = string.Empty;
}
