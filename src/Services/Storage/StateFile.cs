using System.Text.Json;

namespace Services.Storage;

/// <summary>
/// A list of records a service keeps across restarts, as one JSON file written whole through
/// <see cref="AtomicFile"/>. The owner reads it once at start and writes it under its own lock
/// after each change. A file that is there but damaged is an error naming it, never an empty list
/// that the next write would lay over it. Without a path nothing touches the disk.
/// </summary>
/// <typeparam name="TItem">A record whose constructor parameters are all required and non-null in the file.</typeparam>
public sealed class StateFile<TItem>
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <param name="path">The file; none keeps the state in memory only.</param>
    public StateFile(string? path)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
    }

    public string? Path { get; }

    /// <summary>The stored records; none when there is no file yet (or no path).</summary>
    /// <exception cref="ServiceStateException">The file exists but cannot be read or is not a list of whole records.</exception>
    public IReadOnlyList<TItem> Load()
    {
        if (Path is null || !File.Exists(Path))
        {
            return [];
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStateException(Path, "cannot be read (" + ex.Message + ")", ex);
        }

        try
        {
            var items = JsonSerializer.Deserialize<List<TItem>>(bytes, Json);
            return items is null || items.Any(item => item is null)
                ? throw new ServiceStateException(Path, "holds no list of records")
                : items;
        }
        catch (JsonException ex)
        {
            throw new ServiceStateException(Path, "is damaged (" + ex.Message + ")", ex);
        }
    }

    /// <summary>The stored records by key (see <see cref="Load"/>); two records of one key make the file damaged.</summary>
    /// <exception cref="ServiceStateException">The file cannot be read, is not a list of whole records, or repeats a key.</exception>
    public Dictionary<TKey, TItem> LoadBy<TKey>(Func<TItem, TKey> key, IEqualityComparer<TKey>? comparer = null)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = new Dictionary<TKey, TItem>(comparer);
        foreach (var item in Load())
        {
            if (!map.TryAdd(key(item), item))
            {
                throw new ServiceStateException(Path!, "names one record twice");
            }
        }

        return map;
    }

    /// <summary>
    /// Sets one record of the owner's map and writes the map; when the write fails the map is as it
    /// was before and the error goes on to the caller, so memory never holds what the disk lacks.
    /// The caller holds its lock.
    /// </summary>
    public void Put<TKey>(Dictionary<TKey, TItem> map, TKey key, TItem item)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        var had = map.TryGetValue(key, out var previous);
        map[key] = item;
        try
        {
            Save(map.Values);
        }
        catch
        {
            if (had)
            {
                map[key] = previous!;
            }
            else
            {
                map.Remove(key);
            }

            throw;
        }
    }

    /// <summary>Replaces the file with these records; the caller holds its lock and keeps its old state when this throws.</summary>
    /// <exception cref="ServiceStateException">The file cannot be written (a full disk, no access); the old file stays.</exception>
    public void Save(IEnumerable<TItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (Path is null)
        {
            return;
        }

        try
        {
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(items.ToList(), Json), privateFile: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStateException(Path, "cannot be written (" + ex.Message + ")", ex);
        }
    }
}
