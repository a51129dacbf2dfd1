using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// Access tokens of the MAC form that need no registry: the key id names the account, the game
/// (client id) that signed the player in and a random part, and the MAC key is an HMAC of the key
/// id under the service's secret. A token therefore stays valid across restarts of the service
/// (the secret is kept in the services' database), belongs to the game it was issued to, and a
/// changed MAC key or key id is refused.
/// </summary>
internal sealed class TapTapTokenIssuer
{
    public const string TokenType = "mac";
    public const string MacAlgorithm = "hmac-sha-256";

    /// <summary>The name of the secret in the services' database.</summary>
    public const string SecretName = "taptap-token-secret";

    public const int SecretBytes = 32;

    private const int MaxKidLength = 512;

    private readonly byte[] _secret;

    /// <exception cref="ServiceStateException">The kept secret is not one this service made.</exception>
    public TapTapTokenIssuer(ServiceDatabase database)
    {
        _secret = database.Write((connection, transaction) =>
        {
            PutSecret(connection, transaction, RandomNumberGenerator.GetBytes(SecretBytes), replace: false);
            return connection.Scalar(transaction, "SELECT value FROM secrets WHERE name = $name", ("$name", SecretName)) as byte[];
        }) is { Length: SecretBytes } secret
            ? secret
            : throw new ServiceStateException(database.Path ?? "(in memory)", "holds a TapTap token secret of the wrong length");
    }

    /// <summary>Keeps the secret in the transaction; without <paramref name="replace"/> one already kept stays.</summary>
    internal static void PutSecret(SqliteConnection connection, SqliteTransaction transaction, byte[] secret, bool replace) =>
        connection.Execute(
            transaction,
            (replace ? "INSERT OR REPLACE" : "INSERT OR IGNORE") + " INTO secrets (name, value) VALUES ($name, $value)",
            ("$name", SecretName),
            ("$value", secret));

    public (string Kid, string MacKey) Issue(string openId, string clientId)
    {
        var kid = Base64Url(Encoding.UTF8.GetBytes(openId)) + "." + Base64Url(Encoding.UTF8.GetBytes(clientId)) + "." + Base64Url(RandomNumberGenerator.GetBytes(12));
        return (kid, MacKeyOf(kid));
    }

    /// <summary>The account's open id and the game's client id when the key id is this service's and the MAC key belongs to it; else none.</summary>
    public (string OpenId, string ClientId)? Verify(string? kid, string? macKey)
    {
        if (string.IsNullOrEmpty(kid) || string.IsNullOrEmpty(macKey) || kid.Length > MaxKidLength
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(MacKeyOf(kid)), Encoding.UTF8.GetBytes(macKey)))
        {
            return null;
        }

        return Read(kid);
    }

    /// <summary>The MAC key of a key id; only meaningful for a key id that <see cref="Read"/> accepts.</summary>
    public string MacKeyOf(string kid) => Base64Url(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(kid)));

    /// <summary>The open id and client id a key id of this service's form names; none for any other text.</summary>
    public static (string OpenId, string ClientId)? Read(string kid)
    {
        var parts = kid.Length > MaxKidLength ? [] : kid.Split('.');
        if (parts.Length != 3 || parts.Any(part => part.Length == 0))
        {
            return null;
        }

        try
        {
            return (Encoding.UTF8.GetString(FromBase64Url(parts[0])), Encoding.UTF8.GetString(FromBase64Url(parts[1])));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - (padded.Length % 4)) % 4);
        return Convert.FromBase64String(padded);
    }
}
