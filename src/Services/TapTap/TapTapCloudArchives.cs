using System.Security.Cryptography;
using System.Text;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The cloud archives of every account. With a data folder each account has a folder of its own
/// (named by a hash of its open id, so no id ever forms a path) holding "archives.json" and one
/// file per archive file id; every file is written through a flushed temporary file and renamed
/// into place, and an archive's new file is in place before the list names it, so a restart (or
/// a crash) finds either the old archive or the new one. Without a data folder everything stays
/// in memory. The public members past the archive list are test controls.
/// </summary>
public sealed class TapTapCloudArchives
{
    /// <summary>Largest archive file accepted from a client.</summary>
    public const int MaxArchiveBytes = 10 * 1024 * 1024;

    private const string IndexFileName = "archives.json";

    private readonly Lock _lock = new();
    private readonly string? _folder;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, List<TapTapCloudArchive>> _archives = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _memoryFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string OpenId, TapTapCloudOperation Operation), Queue<int>> _failures = new();
    private readonly Dictionary<(string OpenId, string Uuid), int> _downloads = new();

    public TapTapCloudArchives(TimeProvider clock, string? dataFolder)
    {
        _clock = clock;
        _folder = dataFolder is null ? null : Path.Combine(dataFolder, "cloud-save");
    }

    /// <summary>The account's archives, oldest first.</summary>
    public IReadOnlyList<TapTapCloudArchive> ArchivesOf(string openId)
    {
        lock (_lock)
        {
            return Load(openId).ToArray();
        }
    }

    /// <summary>The bytes of an archive's current file, or none for an unknown archive.</summary>
    public byte[]? DataOf(string openId, string uuid)
    {
        lock (_lock)
        {
            return Load(openId).Find(a => a.Uuid == uuid) is { } archive ? ReadFile(openId, archive.FileId) : null;
        }
    }

    /// <summary>How often the archive's file was downloaded since the service started.</summary>
    public int DownloadsOf(string openId, string uuid)
    {
        lock (_lock)
        {
            return _downloads.GetValueOrDefault((openId, uuid));
        }
    }

    /// <summary>Test control: the next request of this kind for the account is answered with <paramref name="status"/>.</summary>
    public void FailNext(string openId, TapTapCloudOperation operation, int status = 503)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(openId);
        ArgumentOutOfRangeException.ThrowIfLessThan(status, 400);
        lock (_lock)
        {
            if (!_failures.TryGetValue((openId, operation), out var queue))
            {
                _failures[(openId, operation)] = queue = new Queue<int>();
            }

            queue.Enqueue(status);
        }
    }

    /// <summary>
    /// Test control: adds an archive by hand, with any name, extra text, modification time and
    /// data (empty, oversized or not JSON alike: no limit applies here).
    /// </summary>
    public TapTapCloudArchive AddArchive(string openId, string name, string extra, byte[] data, long? modifiedTime = null, string summary = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(openId);
        ArgumentNullException.ThrowIfNull(data);
        lock (_lock)
        {
            var now = Now();
            var archive = new TapTapCloudArchive(NewId(), NewId(), name ?? string.Empty, summary ?? string.Empty, extra ?? string.Empty, 0, data.Length, 0, now, modifiedTime ?? now);
            WriteFile(openId, archive.FileId, data);
            Save(openId, [.. Load(openId), archive]);
            return archive;
        }
    }

    /// <summary>Test control: gives an archive a new file of any content, as if another device had uploaded it.</summary>
    public TapTapCloudArchive ReplaceData(string openId, string uuid, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_lock)
        {
            var list = Load(openId).ToList();
            var index = list.FindIndex(a => a.Uuid == uuid);
            if (index < 0)
            {
                throw new KeyNotFoundException("The account has no archive with this uuid.");
            }

            var old = list[index];
            var replaced = old with { FileId = NewId(), FileSize = data.Length, ModifiedTime = Now() };
            WriteFile(openId, replaced.FileId, data);
            list[index] = replaced;
            Save(openId, list);
            DeleteFile(openId, old.FileId);
            return replaced;
        }
    }

    /// <summary>A failure armed for the account's next request of this kind, taken off the queue.</summary>
    internal int? TakeFailure(string openId, TapTapCloudOperation operation)
    {
        lock (_lock)
        {
            return _failures.TryGetValue((openId, operation), out var queue) && queue.TryDequeue(out var status) ? status : null;
        }
    }

    internal byte[]? Download(string openId, string uuid, string fileId)
    {
        lock (_lock)
        {
            if (Load(openId).Find(a => a.Uuid == uuid && a.FileId == fileId) is not { } archive)
            {
                return null;
            }

            _downloads[(openId, uuid)] = _downloads.GetValueOrDefault((openId, uuid)) + 1;
            return ReadFile(openId, archive.FileId);
        }
    }

    /// <summary>Creates an archive (no uuid) or gives an existing one new metadata and a new file; none for an unknown uuid.</summary>
    internal TapTapCloudArchive? Upload(string openId, string? uuid, string name, string summary, string extra, int playtime, byte[] data, long coverSize)
    {
        lock (_lock)
        {
            var list = Load(openId).ToList();
            var now = Now();
            var index = uuid is null ? -1 : list.FindIndex(a => a.Uuid == uuid);
            if (uuid is not null && index < 0)
            {
                return null;
            }

            var old = index < 0 ? null : list[index];
            var archive = new TapTapCloudArchive(old?.Uuid ?? NewId(), NewId(), name, summary, extra, playtime, data.Length, coverSize, old?.CreatedTime ?? now, now);
            WriteFile(openId, archive.FileId, data);
            if (old is null)
            {
                list.Add(archive);
            }
            else
            {
                list[index] = archive;
            }

            Save(openId, list);
            if (old is not null)
            {
                DeleteFile(openId, old.FileId);
            }

            return archive;
        }
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    private static string NewId() => Guid.NewGuid().ToString("N");

    private string AccountFolder(string openId) =>
        Path.Combine(_folder!, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(openId)))[..32]);

    private StateFile<TapTapCloudArchive> IndexOf(string openId) =>
        new(_folder is null ? null : Path.Combine(AccountFolder(openId), IndexFileName));

    private List<TapTapCloudArchive> Load(string openId)
    {
        if (_archives.TryGetValue(openId, out var cached))
        {
            return cached;
        }

        // A list that cannot be read is an error to report, never an empty list to overwrite.
        var list = IndexOf(openId).Load().ToList();
        _archives[openId] = list;
        return list;
    }

    private void Save(string openId, List<TapTapCloudArchive> list)
    {
        IndexOf(openId).Save(list);
        _archives[openId] = list;
    }

    private byte[] ReadFile(string openId, string fileId)
    {
        if (_folder is null)
        {
            return _memoryFiles.TryGetValue(openId + "/" + fileId, out var bytes) ? bytes : [];
        }

        var path = Path.Combine(AccountFolder(openId), fileId + ".data");
        return File.Exists(path) ? File.ReadAllBytes(path) : [];
    }

    private void WriteFile(string openId, string fileId, byte[] data)
    {
        if (_folder is null)
        {
            _memoryFiles[openId + "/" + fileId] = data.ToArray();
            return;
        }

        AtomicFile.Write(Path.Combine(AccountFolder(openId), fileId + ".data"), data);
    }

    private void DeleteFile(string openId, string fileId)
    {
        if (_folder is null)
        {
            _memoryFiles.Remove(openId + "/" + fileId);
            return;
        }

        try
        {
            File.Delete(Path.Combine(AccountFolder(openId), fileId + ".data"));
        }
        catch (IOException)
        {
            // A file no list names any more is only wasted space.
        }
    }
}
