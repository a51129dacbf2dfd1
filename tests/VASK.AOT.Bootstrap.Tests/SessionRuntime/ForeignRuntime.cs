/*
 * Implements the session runtime interface with fixed, inert answers, so that a test can hand over
 * an instance distinct from the real runtime. It holds no state: properties report an inactive,
 * signed-out session, and operations return completed tasks without touching the network or the
 * cancellation token.
 */
namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>A runtime of downloaded code: only its identity matters to the bridge.</summary>
internal sealed class ForeignRuntime : IVaskSessionRuntimeV1
{
    public VaskSessionState State => VaskSessionState.Inactive;

    public bool IsAuthenticated => false;

    public string AccountIdentityHash => string.Empty;

    public string AccountId => string.Empty;

    public bool IsPlayerSelected => false;

    public string PlayerId => string.Empty;

    public string ServerId => string.Empty;

    public VaskPlayerRole? CurrentRole => null;

    public string PlayerIdentityHash => string.Empty;

    /// <summary>
    /// The empty accessors discard handlers, so subscribing is harmless but no notification ever
    /// follows.
    /// </summary>
    public event Action? MailChanged { add { } remove { } }

    public event Action? PlayerProfileChanged { add { } remove { } }

    public Task StartSessionAsync(VaskSessionCredential? credential, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Replies are null, which the signature allows, so a caller must handle a missing reply.
    /// </summary>
    public Task<TReply?> GetAuthenticatedAsync<TReply>(string path, CancellationToken cancellationToken)
        where TReply : class => Task.FromResult<TReply?>(null);

    public Task<TReply?> PostAuthenticatedAsync<TReply>(string path, object? payload, CancellationToken cancellationToken)
        where TReply : class => Task.FromResult<TReply?>(null);

    /// <summary>
    /// Lists are empty, not null, so callers can enumerate them.
    /// </summary>
    public Task<IReadOnlyList<VaskGameServer>> LoadGameServersAsync(CancellationToken cancellationToken) => Task.FromResult<IReadOnlyList<VaskGameServer>>(Array.Empty<VaskGameServer>());

    public Task<IReadOnlyList<VaskPlayerRole>> LoadPlayerRolesAsync(CancellationToken cancellationToken) => Task.FromResult<IReadOnlyList<VaskPlayerRole>>(Array.Empty<VaskPlayerRole>());

    /// <summary>
    /// Gives a new blank role per call and ignores the server id; CurrentRole stays null
    /// afterwards.
    /// </summary>
    public Task<VaskPlayerRole> SelectPlayerRoleAsync(string? serverId, CancellationToken cancellationToken) => Task.FromResult(new VaskPlayerRole());

    public void ApplyCurrentRoleProfile(string? displayName, string? avatarId)
    {
    }
}
