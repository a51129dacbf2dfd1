using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Services.Http;

namespace Services.TapTap;

/// <summary>
/// The MAC authorisation a signed-in client sends, as an endpoint filter. The key id must be one
/// this service issued, to the game whose client id the request carries (or, on the compliance
/// socket, to a game registered now); the signature covers time, nonce, method, path, host, port
/// and the SHA-256 of the body; the time must be within five minutes of the service's clock; and
/// each nonce is taken once in that window. The signer's open id goes on the request's
/// <see cref="ServiceCall"/>.
/// </summary>
internal sealed class TapTapSignatureCheck : IEndpointFilter
{
    public static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(5);

    private readonly TapTapServiceState _state;
    private readonly ServicePipeline _pipeline;

    public TapTapSignatureCheck(TapTapServiceState state, ServicePipeline pipeline)
    {
        _state = state;
        _pipeline = pipeline;
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var call = ServiceCall.Of(http);
        var clientId = http.Request.Headers[TapTapServiceEndpoints.ClientIdHeader].ToString();
        switch (Verify(http, call.Body.Raw, clientId, out var openId))
        {
            case TapTapNonceUse.Accepted:
                call.AccountId = openId!;
                return await next(context);
            case TapTapNonceUse.TooMany:
                return _pipeline.Error(429, "TOO_MANY_REQUESTS", "This account signed too many requests in the last minutes; try again shortly.");
            default:
                return _pipeline.Error(401, "INVALID_SIGNATURE", "The request is not signed by a TapTap account of this service.");
        }
    }

    /// <summary>
    /// Checks the request's signature; <see cref="TapTapNonceUse.Accepted"/> with the signer's open
    /// id, else why not (an unsigned or wrongly signed request reads as replayed).
    /// </summary>
    /// <param name="context">The request.</param>
    /// <param name="body">The request's body as it came; empty for none.</param>
    /// <param name="clientId">The game the request came from; none on the compliance socket, whose game is any registered one.</param>
    /// <param name="openId">The signer, when accepted.</param>
    public TapTapNonceUse Verify(HttpContext context, byte[] body, string? clientId, out string? openId)
    {
        openId = null;
        var request = context.Request;
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("MAC ", StringComparison.Ordinal))
        {
            return TapTapNonceUse.Replayed;
        }

        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in header[4..].Split(','))
        {
            var equals = item.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                parts[item[..equals].Trim()] = item[(equals + 1)..].Trim().Trim('"');
            }
        }

        var now = _state.Clock.GetUtcNow();
        if (!parts.TryGetValue("id", out var kid) || !parts.TryGetValue("ts", out var ts) || !parts.TryGetValue("nonce", out var nonce) || !parts.TryGetValue("mac", out var mac)
            || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
        {
            return TapTapNonceUse.Replayed;
        }

        var signedAt = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, 0, 253402300799));
        if ((now - signedAt).Duration() > AllowedSkew || TapTapTokenIssuer.Read(kid) is not { } named)
        {
            return TapTapNonceUse.Replayed;
        }

        // The token must be this game's: issued to the client id the request names, or at least to
        // a game this service signs players in for now.
        if (clientId is null ? !_state.IsClientRegistered(named.ClientId) : !string.Equals(named.ClientId, clientId, StringComparison.Ordinal))
        {
            return TapTapNonceUse.Replayed;
        }

        var bodyHash = BodyHash(body);
        if (parts.TryGetValue("bodyhash", out var claimed) && !string.Equals(claimed, bodyHash, StringComparison.Ordinal))
        {
            return TapTapNonceUse.Replayed;
        }

        var text = string.Join('\n', ts, nonce, request.Method.ToUpperInvariant(), request.Path.Value + request.QueryString.Value, request.Host.Host.ToLowerInvariant(),
            (request.Host.Port ?? 443).ToString(CultureInfo.InvariantCulture), bodyHash, string.Empty);
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(_state.Tokens.MacKeyOf(kid)), Encoding.UTF8.GetBytes(text)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(mac)) || _state.FindAccount(named.OpenId) is not { } account)
        {
            return TapTapNonceUse.Replayed;
        }

        var use = _state.Nonces.Use(account.OpenId, kid, nonce, signedAt, now);
        openId = use == TapTapNonceUse.Accepted ? account.OpenId : null;
        return use;
    }

    /// <summary>The body's SHA-256 in base64; empty for no body, so requests without one sign as before.</summary>
    public static string BodyHash(byte[] body) => body.Length == 0 ? string.Empty : Convert.ToBase64String(SHA256.HashData(body));
}
