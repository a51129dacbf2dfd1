using Services.Http;

namespace Services.Session;

/// <summary>
/// The session service's authentication as an endpoint filter: the bearer token must find a live
/// session, the account header must name its account (unless the endpoint says otherwise), and
/// for player endpoints the player header must name one of that account's roles. The caller's
/// account, session and player go on the request's <see cref="ServiceCall"/>.
/// </summary>
internal sealed class SessionAuthentication : IEndpointFilter
{
    private readonly SessionServiceState _state;
    private readonly bool _requireAccount;
    private readonly bool _requirePlayer;

    public SessionAuthentication(SessionServiceState state, bool requireAccount = true, bool requirePlayer = false)
    {
        _state = state;
        _requireAccount = requireAccount || requirePlayer;
        _requirePlayer = requirePlayer;
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (Check(http, out var session, out var playerId) is { } refused)
        {
            return refused;
        }

        var call = ServiceCall.Of(http);
        call.AccountId = session!.AccountId;
        call.PlayerId = playerId;
        call.Principal = session;
        return await next(context);
    }

    /// <summary>The caller's live session (and player, for player endpoints), or the refusal.</summary>
    public ServiceReply? Check(HttpContext context, out SessionRecord? session, out string playerId)
    {
        playerId = string.Empty;
        if (_state.Protocol.Authenticate(BearerOf(context), context.Request.Headers[SessionServiceEndpoints.AccountHeader].ToString(), _requireAccount, out session) is { } refused)
        {
            return refused;
        }

        if (!_requirePlayer)
        {
            return null;
        }

        var player = context.Request.Headers[SessionServiceEndpoints.PlayerHeader].ToString().Trim();
        if (player.Length == 0 || !_state.Roles.HasPlayer(session!.AccountId, player))
        {
            session = null;
            return SessionReply.Error(403, "PLAYER_REQUIRED", "Select a player role of this account first.");
        }

        playerId = player;
        return null;
    }

    public static string? BearerOf(HttpContext context)
    {
        var value = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return value.StartsWith(prefix, StringComparison.Ordinal) && value.Length > prefix.Length ? value[prefix.Length..].Trim() : null;
    }
}
