using System.Text.Json;

namespace Services.Storage;

/// <summary>
/// A list of records as the services kept them before they had a database: one JSON file,
/// written whole. It is only read now, once, when a state folder's database is first made. A file
/// that is there but damaged is an error naming it, never an empty list. Without a path nothing
/// touches the disk.
/// </summary>
/// <typeparam name="TItem">A record whose constructor parameters are all required and non-null in the file.</typeparam>
public sealed class StateFile<TItem>
{
    private static readonly JsonSerializerOptions Json = new()
    {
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
}
