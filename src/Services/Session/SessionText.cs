using System.Globalization;
using System.Security.Cryptography;

namespace Services.Session;

/// <summary>The texts the session service makes up: times on the wire, tokens and ids.</summary>
internal static class SessionText
{
    public static string FormatTime(DateTimeOffset time) => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>URL-safe random text of <paramref name="bytes"/> random bytes.</summary>
    public static string Random(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string RandomHex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();
}
