using System.Text.Json;

namespace Platform.Engine.BuiltIn;

/// <summary>
/// Values the host lays over the built-in settings records: per record path and field, a value
/// that replaces the stored one whenever the record loads through
/// <see cref="BuiltInResources.LoadSettings{T}(string)"/>. The host creates one, hands it to the
/// engine in <see cref="EngineRuntimeOptions.HostConfiguration"/> and may add values (an address
/// known only once its services run) until the records are loaded, or hand over the work that
/// sets them (<see cref="SetWhenReady"/>), so the records wait for it rather than the window.
/// Client modules only load their records; they never see which values came from the host.
/// </summary>
public sealed class HostConfiguration
{
    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true };

    private readonly Dictionary<string, Dictionary<string, JsonElement>> _records = new(StringComparer.Ordinal);
    private readonly List<(Task Ready, string[] Paths)> _pending = new();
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

    /// <summary>
    /// Hands over work still under way that sets the values of these records (services that are
    /// starting, say): a load of one of them first waits for it, so the values are in place however
    /// early the record is read, and the rest of the start-up need not wait. Work that fails makes
    /// those loads throw <see cref="SettingsRecordException"/> instead of reading stored values that
    /// point elsewhere. The work must not need the main thread, which may be the one waiting.
    /// </summary>
    public HostConfiguration SetWhenReady(Task ready, params string[] recordPaths)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(recordPaths);
        var paths = recordPaths.Select(path =>
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path, nameof(recordPaths));
            return NormalisePath(path);
        }).ToArray();
        lock (_lock)
        {
            _pending.Add((ready, paths));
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
        var key = NormalisePath(recordPath);
        WaitForPendingValues(key, recordPath);
        KeyValuePair<string, JsonElement>[] values;
        lock (_lock)
        {
            if (!_records.TryGetValue(key, out var fields) || fields.Count == 0)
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

    private void WaitForPendingValues(string key, string recordPath)
    {
        Task[] ready;
        lock (_lock)
        {
            ready = _pending.Where(p => p.Paths.Contains(key, StringComparer.Ordinal)).Select(p => p.Ready).ToArray();
        }

        foreach (var task in ready)
        {
            try
            {
                task.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                throw new SettingsRecordException($"Record '{recordPath}': the host could not set its values: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The form <see cref="BuiltInResources"/> resolves paths in: forward slashes, no leading one.</summary>
    private static string NormalisePath(string path) => path.Replace('\\', '/').TrimStart('/');
}
