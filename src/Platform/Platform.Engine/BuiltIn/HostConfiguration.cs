using System.Text.Json;

namespace Platform.Engine.BuiltIn;

/// <summary>
/// Values the host lays over the built-in settings records: per record path and field, a value
/// that replaces the stored one whenever the record loads through
/// <see cref="BuiltInResources.LoadSettings{T}(string)"/>. The host creates one, hands it to the
/// engine in <see cref="EngineRuntimeOptions.HostConfiguration"/> and may add values (an address
/// known only once its services run) until the records are loaded. Client modules only load their
/// records; they never see which values came from the host.
/// </summary>
public sealed class HostConfiguration
{
    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true };

    private readonly Dictionary<string, Dictionary<string, JsonElement>> _records = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>
    /// Sets the value of one field ("releaseManifestUrl" or "_releaseManifestUrl" fill the same
    /// field) of the record at a resource path, replacing a value set before.
    /// </summary>
    public HostConfiguration Set<T>(string recordPath, string field, T value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(recordPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(field);
        var element = JsonSerializer.SerializeToElement(value, ValueOptions);
        lock (_lock)
        {
            var key = NormalisePath(recordPath);
            if (!_records.TryGetValue(key, out var fields))
            {
                fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                _records[key] = fields;
            }

            fields[field] = element;
        }

        return this;
    }

    /// <summary>Removes a value, so the field reads as stored again; false when none was set.</summary>
    public bool Remove(string recordPath, string field)
    {
        lock (_lock)
        {
            return _records.TryGetValue(NormalisePath(recordPath), out var fields) && fields.Remove(field);
        }
    }

    /// <summary>
    /// Fills the record's fields from the values set for its path. A value naming no field of the
    /// record, or of the wrong kind, throws <see cref="SettingsRecordException"/>: a host value that
    /// silently did nothing would leave the client talking to the wrong place.
    /// </summary>
    internal void ApplyTo(object record, string recordPath)
    {
        KeyValuePair<string, JsonElement>[] values;
        lock (_lock)
        {
            if (!_records.TryGetValue(NormalisePath(recordPath), out var fields) || fields.Count == 0)
            {
                return;
            }

            values = fields.ToArray();
        }

        foreach (var (field, value) in values)
        {
            if (!SettingsRecordReader.FillField(record, field, value, recordPath + " (host value)"))
            {
                throw new SettingsRecordException($"Record '{recordPath}': the host value '{field}' names no field of {record.GetType().Name}.");
            }
        }
    }

    /// <summary>The form <see cref="BuiltInResources"/> resolves paths in: forward slashes, no leading one.</summary>
    private static string NormalisePath(string path) => path.Replace('\\', '/').TrimStart('/');
}
