using System.Text.Json;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;

namespace Platform.Engine.Games;

/// <summary>
/// The resident games an application ships: each game's module declares it once, as the built-in
/// resource "ResidentGames/&lt;scene&gt;" (<c>{ "title": "…", "order": 1 }</c>) beside its scene
/// "Scenes/&lt;scene&gt;", and the build merges every module's resources into the executable's,
/// so this folder lists exactly the games whose modules the executable ships.
/// </summary>
public static class ResidentGames
{
    /// <summary>The folder of the declarations under the built-in resources.</summary>
    public const string Folder = "ResidentGames";

    private const string LogTag = "[ResidentGames] ";

    // Far above any declaration; a file this big is not one, and is not read whole.
    private const long MaxDeclarationBytes = 64 * 1024;

    /// <summary>The games declared in the built-in resources, in their order.</summary>
    public static IReadOnlyList<ResidentGame> Load() => Load(BuiltInResources.Root);

    /// <summary>
    /// The games declared under a built-in resources folder, by order, then scene name. A
    /// declaration that cannot be read, has no title or order, or names a scene the folder does
    /// not have is left out with an error naming its file: a menu never offers a game that
    /// cannot start.
    /// </summary>
    public static IReadOnlyList<ResidentGame> Load(string resourcesFolder)
    {
        var folder = Path.Combine(resourcesFolder, Folder);
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(LogTag + "The declarations in " + folder + " cannot be listed: " + ex.Message);
            return [];
        }

        var games = new List<ResidentGame>();
        foreach (var file in files)
        {
            if (Read(resourcesFolder, file) is { } game)
            {
                games.Add(game);
            }
        }

        return [.. games.OrderBy(game => game.Order).ThenBy(game => game.Scene, StringComparer.Ordinal)];
    }

    private static ResidentGame? Read(string resourcesFolder, string file)
    {
        var scene = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (new FileInfo(file).Length > MaxDeclarationBytes)
            {
                return Refuse(file, "it is larger than " + MaxDeclarationBytes + " bytes");
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Refuse(file, "it is not a JSON object");
            }

            if (!root.TryGetProperty("title", out var title) || title.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(title.GetString()))
            {
                return Refuse(file, "it has no \"title\" text");
            }

            if (!root.TryGetProperty("order", out var order) || order.ValueKind != JsonValueKind.Number || !order.TryGetInt32(out var place))
            {
                return Refuse(file, "it has no whole-number \"order\"");
            }

            if (!File.Exists(Path.Combine(resourcesFolder, "Scenes", scene + ".json")))
            {
                return Refuse(file, "there is no scene Scenes/" + scene);
            }

            return new ResidentGame(scene, title.GetString()!, place);
        }
        catch (JsonException ex)
        {
            return Refuse(file, "it is not JSON (" + ex.Message + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse(file, "it cannot be read (" + ex.Message + ")");
        }
    }

    private static ResidentGame? Refuse(string file, string reason)
    {
        EngineLog.Error(LogTag + "Left out " + file + ": " + reason + ".");
        return null;
    }
}
