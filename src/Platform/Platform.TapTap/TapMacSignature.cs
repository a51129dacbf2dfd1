using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.TapTap;

/// <summary>
/// The MAC authorisation of requests made for a signed-in account: the MAC key never travels, it
/// signs the time, a nonce (used once), the method, the path, the host and the SHA-256 of the
/// body of each request, so a signature cannot be sent again nor carry another body.
/// </summary>
internal static class TapMacSignature
{
    public const string Algorithm = "hmac-sha-256";

    /// <param name="token">The account's token, whose MAC key signs.</param>
    /// <param name="method">The request's method.</param>
    /// <param name="uri">The request's address (HTTPS form for a socket's upgrade).</param>
    /// <param name="now">The time the signature states.</param>
    /// <param name="body">The exact bytes the request sends; none or empty for a request without a body.</param>
    public static string AuthorizationHeader(TapAccessToken token, string method, Uri uri, DateTimeOffset now, ReadOnlySpan<byte> body = default)
    {
        var ts = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var bodyHash = body.IsEmpty ? string.Empty : Convert.ToBase64String(SHA256.HashData(body));
        var mac = Sign(token, ts, nonce, method, uri.PathAndQuery, uri.Host, uri.Port, bodyHash);
        var hashPart = bodyHash.Length == 0 ? string.Empty : $",bodyhash=\"{bodyHash}\"";
        return $"MAC id=\"{token.Kid}\",ts=\"{ts}\",nonce=\"{nonce}\"{hashPart},mac=\"{mac}\"";
    }

    internal static string Sign(TapAccessToken token, string ts, string nonce, string method, string pathAndQuery, string host, int port, string bodyHash = "")
    {
        var text = string.Join('\n', ts, nonce, method.ToUpperInvariant(), pathAndQuery, host.ToLowerInvariant(), port.ToString(CultureInfo.InvariantCulture), bodyHash, string.Empty);
        var key = Encoding.UTF8.GetBytes(token.MacKey);
        var data = Encoding.UTF8.GetBytes(text);
        if (!string.Equals(token.MacAlgorithm, Algorithm, StringComparison.OrdinalIgnoreCase))
        {
            throw new TapException(TapException.Refused, "The access token names a MAC algorithm this SDK does not sign with.");
        }

        return Convert.ToBase64String(HMACSHA256.HashData(key, data));
    }
}
