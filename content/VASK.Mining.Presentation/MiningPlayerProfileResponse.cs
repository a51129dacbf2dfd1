using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>Reply of the game server's player profile: the selected role as the server holds it.</summary>
public sealed class MiningPlayerProfileResponse
{
    public VaskPlayerRole? profile;
}
