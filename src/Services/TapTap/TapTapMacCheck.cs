using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Services.TapTap;

/// <summary>
/// Checks the MAC authorisation a signed-in client sends: the key id must be one this service
/// issued, the signature over time, nonce, method, path and host must match its MAC key, and the
/// time must be within five minutes of the service's clock.
/// </summary>
internal static class TapTapMacCheck
{
    private static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(5);

    /// <summary>The open id of the signing account, or none when the request is not properly signed.</summary>
    public static string? Verify(string? header, string method, string pathAndQuery, string host, int port, TapTapTokenIssuer issuer, DateTimeOffset now)
    {
        if (header is null || !header.StartsWith("MAC ", StringComparison.Ordinal))
        {
            return null;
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

        if (!parts.TryGetValue("id", out var kid) || !parts.TryGetValue("ts", out var ts) || !parts.TryGetValue("nonce", out var nonce) || !parts.TryGetValue("mac", out var mac)
            || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || (now - DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, 0, 253402300799))).Duration() > AllowedSkew)
        {
            return null;
        }

        var macKey = issuer.MacKeyOf(kid);
        var openId = issuer.Verify(kid, macKey);
        if (openId is null)
        {
            return null;
        }

        var text = string.Join('\n', ts, nonce, method.ToUpperInvariant(), pathAndQuery, host.ToLowerInvariant(), port.ToString(CultureInfo.InvariantCulture), string.Empty, string.Empty);
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(macKey), Encoding.UTF8.GetBytes(text)));
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(mac)) ? openId : null;
    }
}
