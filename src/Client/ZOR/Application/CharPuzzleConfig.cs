using System.Text.Json;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;

namespace ZOR.Application;

/// <summary>
/// Loads the built-in level file once and shares the parsed levels with every caller until
/// <see cref="Reload"/>. Runs on the main thread only, so the cache needs no lock.
/// </summary>
public static class CharPuzzleConfig
{
    public const string ResourcePath = "char_puzzle_data";

    private static readonly JsonSerializerOptions ReaderOptions = new() { IncludeFields = true };

    private static LevelDataList? _cached;

    /// <summary>
    /// The cached levels, or the resource read and parsed. A missing resource logs an error and
    /// gives an empty list, uncached so the next call tries again; an empty text or a JSON null
    /// gives an empty list, uncached; a text that is not valid level JSON throws
    /// <see cref="JsonException"/> and caches nothing.
    /// </summary>
    public static LevelDataList Load()
    {
        if (_cached is not null)
        {
            return _cached;
        }

        var text = BuiltInResources.LoadText(ResourcePath);
        if (text is null)
        {
            EngineLog.Error("[CharPuzzleConfig] Failed to load char_puzzle_data");
            return new LevelDataList();
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return new LevelDataList();
        }

        _cached = JsonSerializer.Deserialize<LevelDataList>(text, ReaderOptions);
        return _cached ?? new LevelDataList();
    }

    /// <summary>Drops the cache; the next <see cref="Load"/> reads the resource again.</summary>
    public static void Reload() => _cached = null;
}
