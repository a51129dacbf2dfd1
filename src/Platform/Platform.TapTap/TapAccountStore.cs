using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Engine.Logging;
using Platform.Engine.Storage;

namespace Platform.TapTap;

/// <summary>
/// The signed-in account's file ("TapTap/account.json" in the data folder). It holds the access
/// token, a secret: it is written atomically (a crash leaves the old file or the new one, never a
/// torn one), readable by the user only, and its content is never logged.
/// </summary>
internal sealed class TapAccountStore
{
    public const string FileName = "account.json";

    private readonly string _folder;

    public TapAccountStore(string dataFolder)
    {
        _folder = Path.Combine(dataFolder, "TapTap");
    }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The stored account of this game, or none (no file, another game's, or unreadable).</summary>
    public TapAccount? Load(string clientId)
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[TapTap] The stored TapTap account could not be read: " + ex.Message);
            return null;
        }

        try
        {
            var node = JsonNode.Parse(text) as JsonObject;
            if (node is null || (string?)node["clientId"] != clientId)
            {
                return null;
            }

            var token = node["accessToken"] as JsonObject;
            return new TapAccount(
                (string?)node["openId"],
                (string?)node["unionId"],
                (string?)node["name"],
                token is null
                    ? null
                    : new TapAccessToken((string?)token["kid"] ?? string.Empty, (string?)token["tokenType"] ?? string.Empty, (string?)token["macKey"] ?? string.Empty, (string?)token["macAlgorithm"] ?? string.Empty));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Only the kind of damage is told; the file's text holds the token.
            EngineLog.Warning("[TapTap] The stored TapTap account is damaged and is ignored; the player signs in again.");
            return null;
        }
    }

    public void Save(string clientId, TapAccount account)
    {
        var node = new JsonObject
        {
            ["clientId"] = clientId,
            ["openId"] = account.OpenId,
            ["unionId"] = account.UnionId,
            ["name"] = account.Name,
            ["accessToken"] = account.AccessToken is { } token
                ? new JsonObject { ["kid"] = token.Kid, ["tokenType"] = token.TokenType, ["macKey"] = token.MacKey, ["macAlgorithm"] = token.MacAlgorithm }
                : null,
        };
        AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, node), AtomicWriteOptions.UserOnly);
    }

    public void Delete() => TryDelete(FilePath);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[TapTap] Could not remove " + Path.GetFileName(path) + ": " + ex.Message);
        }
    }
}
