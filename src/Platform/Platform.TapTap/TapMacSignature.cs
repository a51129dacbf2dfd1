using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.TapTap;

/// <summary>
/// The MAC authorisation of requests made for a signed-in account: the MAC key never travels, it
/// signs the time, a nonce, the method, the path and the host of each request.
/// </summary>
internal static class TapMacSignature
{
    public const string Algorithm = "hmac-sha-256";

    public static string AuthorizationHeader(TapAccessToken token, string method, Uri uri, DateTimeOffset now)
    {
        var ts = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var mac = Sign(token, ts, nonce, method, uri.PathAndQuery, uri.Host, uri.Port);
        return $"MAC id=\"{token.Kid}\",ts=\"{ts}\",nonce=\"{nonce}\",mac=\"{mac}\"";
    }

    internal static string Sign(TapAccessToken token, string ts, string nonce, string method, string pathAndQuery, string host, int port)
    {
        var text = string.Join('\n', ts, nonce, method.ToUpperInvariant(), pathAndQuery, host.ToLowerInvariant(), port.ToString(CultureInfo.InvariantCulture), string.Empty, string.Empty);
        var key = Encoding.UTF8.GetBytes(token.MacKey);
        var data = Encoding.UTF8.GetBytes(text);
        if (!string.Equals(token.MacAlgorithm, Algorithm, StringComparison.OrdinalIgnoreCase))
        {
            throw new TapException(TapException.Refused, "The access token names a MAC algorithm this SDK does not sign with.");
        }

        return Convert.ToBase64String(HMACSHA256.HashData(key, data));
    }
}
