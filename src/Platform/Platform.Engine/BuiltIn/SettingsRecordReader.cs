/*
 * Maps JSON keys onto the fields of a settings object by reflection. Read creates the record and
 * Fill walks the top-level keys, handing each to FillField, which looks up the field and converts
 * the value to its type. HostConfiguration.ApplyTo calls FillField as well, after the stored
 * values are in, so host values win. An unmatched key returns false, which Fill ignores and
 * ApplyTo turns into an error. Bad JSON and unconvertible values surface as
 * SettingsRecordException naming the source.
 */
using System.Reflection;
using System.Text.Json;

namespace Platform.Engine.BuiltIn;

/// <summary>
/// Fills a record's fields from a JSON object. A key "clientId" (or "_clientId") fills the field
/// "_clientId" or "clientId"; public fields are filled by their exact name too. Unknown keys are
/// ignored, so a record can grow without breaking older files.
/// </summary>
public static class SettingsRecordReader
{
    /// <summary>
    /// Governs names inside a field's value, such as a nested object; top-level keys are matched by
    /// FindField instead.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    public static T Read<T>(string json, string sourceName)
        where T : class, new()
    {
        var record = new T();
        Fill(record, json, sourceName);
        return record;
    }

    public static void Fill(object record, string json, string sourceName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SettingsRecordException($"Record '{sourceName}' is not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsRecordException($"Record '{sourceName}' must be a JSON object.");
            }

            // Keys apply in document order, so if "clientId" and "_clientId" both appear, the
            // later one wins. Fields filled before a failing key keep their new values.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                FillField(record, property.Name, property.Value, sourceName);
            }
        }
    }

    /// <summary>Fills the field a key names; false when the record has no such field.</summary>
    internal static bool FillField(object record, string key, JsonElement value, string sourceName)
    {
        var field = FindField(record.GetType(), key);
        if (field is null)
        {
            return false;
        }

        try
        {
            // A JSON null clears a reference field, but for an int field it throws and is reported
            // as the wrong kind.
            field.SetValue(record, value.Deserialize(field.FieldType, Options));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new SettingsRecordException($"Record '{sourceName}': field '{key}' has a value of the wrong kind.", ex);
        }

        return true;
    }

    private static FieldInfo? FindField(Type type, string key)
    {
        var bare = key.TrimStart('_');
        // A key that is empty or only underscores has no first letter to lower below.
        if (bare.Length == 0)
        {
            return null;
        }

        // Tried in this order: "ClientId" looks for "_clientId", then "_ClientId", then
        // "ClientId".
        var candidates = new[] { "_" + char.ToLowerInvariant(bare[0]) + bare[1..], "_" + bare, bare, key };
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is searched by itself, most derived first.
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var name in candidates)
            {
                var field = current.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A readonly field is passed over and the next spelling tried.
                if (field is not null && !field.IsInitOnly && !field.IsLiteral)
                {
                    return field;
                }
            }

            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Former names count only after the current spellings fail at this level, so an
                // old key cannot take over a field that now bears that name in the same class.
                if (field.GetCustomAttributes<FormerlyNamedAttribute>().Any(a => a.Name == key || a.Name.TrimStart('_') == bare))
                {
                    return field;
                }
            }
        }

        return null;
    }
}
