namespace VASK.AOT.Bootstrap;

/// <summary>
/// Version 1 of the account session as published to the start-up shell, the store and downloaded
/// code. The member order is part of the contract; new members go into a new version.
/// </summary>
public interface IVaskSessionRuntimeV1
{
    VaskSessionState State { get; }

    /// <summary>Active with an account id and a session token.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Hash of the last logged-in account, whatever the state; empty before the first login.</summary>
    string AccountIdentityHash { get; }

    /// <summary>The account id while authenticated, else empty.</summary>
    string AccountId { get; }

    /// <summary>Authenticated with a selected role that names a player and a server.</summary>
    bool IsPlayerSelected { get; }

    string PlayerId { get; }

    string ServerId { get; }

    VaskPlayerRole? CurrentRole { get; }

    /// <summary>Hash of account id, server id and player id while a player is selected, else empty.</summary>
    string PlayerIdentityHash { get; }

    /// <summary>Raised on the main thread when the service says the mail box changed.</summary>
    event Action? MailChanged;

    /// <summary>Raised on the main thread after a role is selected or its profile is changed.</summary>
    event Action? PlayerProfileChanged;

    Task StartSessionAsync(VaskSessionCredential? credential, CancellationToken cancellationToken);

    /// <summary>
    /// GET of a service path with the session's authentication (and the player header when a
    /// player is selected). Naming <see cref="object"/> as the reply type asks for no record: the
    /// body is not read and the result is null.
    /// </summary>
    Task<TReply?> GetAuthenticatedAsync<TReply>(string path, CancellationToken cancellationToken)
        where TReply : class;

    /// <summary>POST of a payload record; the reply type works as for <see cref="GetAuthenticatedAsync{TReply}"/>.</summary>
    Task<TReply?> PostAuthenticatedAsync<TReply>(string path, object? payload, CancellationToken cancellationToken)
        where TReply : class;

    Task<IReadOnlyList<VaskGameServer>> LoadGameServersAsync(CancellationToken cancellationToken);

    Task<IReadOnlyList<VaskPlayerRole>> LoadPlayerRolesAsync(CancellationToken cancellationToken);

    Task<VaskPlayerRole> SelectPlayerRoleAsync(string? serverId, CancellationToken cancellationToken);

    /// <summary>Changes the selected role's display name and avatar locally, without a request.</summary>
    void ApplyCurrentRoleProfile(string? displayName, string? avatarId);
}
