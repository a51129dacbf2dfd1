/*
 * Keeps preferences in a dictionary that the constructor fills from the file and that the getters,
 * setters and deletes work on under one lock. Changes reach the disk only when Save is called,
 * which writes the whole dictionary. Each key maps to a small JSON object whose single member
 * names the kind of its value, such as {"volume": {"float": 0.5}}. A getter asks for its own kind
 * and otherwise returns the caller's default.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Engine.Logging;

namespace Platform.Engine.Storage;

/// <summary>
/// Integer, float and text preferences kept in one JSON file. <see cref="Save"/> replaces the
/// file through <see cref="AtomicFile"/>, so a failed or interrupted write leaves the previous
/// file as it was.
/// </summary>
public sealed class PreferencesStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    public PreferencesStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var node) && node is JsonObject o && o["int"] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var node) && node is JsonObject o && o["float"] is JsonValue v && v.TryGetValue(out double d) ? (float)d : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var node) && node is JsonObject o && o["string"] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));

    /// <summary>
    /// Going through the shortest round-trip text keeps the file readable: 0.1f is stored as 0.1,
    /// where a direct cast to double would give 0.10000000149011612. GetFloat asks the node for a
    /// double, so the stored value must be one.
    /// </summary>
    public void SetFloat(string key, float value) =>
        Set(key, "float", JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));

    public void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? string.Empty));

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
        }
    }

    /// <summary>Writes every preference; false (and the previous file kept) when the write fails.</summary>
    public bool Save()
    {
        string json;
        lock (_gate)
        {
            var root = new JsonObject();
            foreach (var (key, value) in _values)
            {
                // A JsonNode can have only one parent, so adding the stored node itself would make
                // the next Save throw.
                root[key] = value.DeepClone();
            }

            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }

        try
        {
            // Runs outside the lock on text already built, so a slow disk does not hold up getters
            // and setters.
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(json));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Preferences] Could not save {FilePath}: {ex.Message}");
            return false;
        }
    }

    private void Set(string key, string kind, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Replaces the whole entry, so a key holds one kind at a time: after SetInt, GetString
            // on that key returns its default.
            _values[key] = new JsonObject { [kind] = value };
        }
    }

    private void Load()
    {
        // On a first run there is no file, and the store starts empty without a warning.
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject root)
            {
                // Valid JSON of another shape, such as [] or null, takes the same path as
                // malformed text.
                throw new JsonException("the file is not a JSON object");
            }

            foreach (var (key, value) in root)
            {
                if (value is JsonObject entry && entry.Count == 1)
                {
                    _values[key] = entry.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file aside rather than overwrite it at the next save.
            EngineLog.Warning($"[Preferences] {FilePath} could not be read ({ex.Message}); starting empty, the old file is kept as .unreadable.");
            // Copies rather than moves, replacing any earlier .unreadable file; a failed copy is
            // only logged, so construction still completes.
            try { File.Copy(FilePath, FilePath + ".unreadable", overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { EngineLog.Warning($"[Preferences] {copyError.Message}"); }
        }
    }
}
