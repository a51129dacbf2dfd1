using System.Security.Cryptography;
using System.Text;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// Access tokens of the MAC form that need no registry: the key id names the account and a random
/// part, and the MAC key is an HMAC of the key id under the service's secret. A token therefore
/// stays valid across restarts of the service when the secret is kept in a file, and a changed
/// MAC key or key id is refused.
/// </summary>
internal sealed class TapTapTokenIssuer
{
    public const string TokenType = "mac";
    public const string MacAlgorithm = "hmac-sha-256";
    private const string SecretFileName = "taptap-token-secret.bin";

    private readonly byte[] _secret;

    public TapTapTokenIssuer(string? dataFolder)
    {
        _secret = dataFolder is null ? RandomNumberGenerator.GetBytes(32) : LoadOrCreateSecret(dataFolder);
    }

    public (string Kid, string MacKey) Issue(string openId)
    {
        var kid = Base64Url(Encoding.UTF8.GetBytes(openId)) + "." + Base64Url(RandomNumberGenerator.GetBytes(12));
        return (kid, MacKeyOf(kid));
    }

    /// <summary>The account's open id when the key id is this service's and the MAC key belongs to it; else none.</summary>
    public string? Verify(string? kid, string? macKey)
    {
        if (string.IsNullOrEmpty(kid) || string.IsNullOrEmpty(macKey) || kid.Length > 512)
        {
            return null;
        }

        var dot = kid.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(MacKeyOf(kid)), Encoding.UTF8.GetBytes(macKey)))
        {
            return null;
        }

        try
        {
            return Encoding.UTF8.GetString(FromBase64Url(kid[..dot]));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The MAC key of a key id this service issued; the caller checks the key id with <see cref="Verify"/> first.</summary>
    public string MacKeyOf(string kid) => Base64Url(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(kid)));

    private static byte[] LoadOrCreateSecret(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SecretFileName);
        if (File.Exists(path) && File.ReadAllBytes(path) is { Length: 32 } existing)
        {
            return existing;
        }

        var secret = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(path, secret, privateFile: true);
        return secret;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - (padded.Length % 4)) % 4);
        return Convert.FromBase64String(padded);
    }
}
