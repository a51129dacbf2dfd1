using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The cloud archives of every account, kept in the services' database with their data and its
/// SHA-256: an upload is one transaction, so a restart (or a crash) finds either the old archive
/// or the new one, and data that no longer matches its hash is refused instead of served. An
/// account is named by a hash of its open id, as the archive folders of earlier versions were.
/// An account may hold at most <see cref="MaxArchivesPerAccount"/> archives. The public members
/// past the archive list are test controls.
/// </summary>
public sealed class TapTapCloudArchives
{
    /// <summary>Largest archive file accepted from a client.</summary>
    public const int MaxArchiveBytes = 10 * 1024 * 1024;

    /// <summary>Archives one account may hold.</summary>
    public const int MaxArchivesPerAccount = 20;

    /// <summary>The longest archive name taken (after trimming).</summary>
    public const int MaxNameLength = 128;

    private const string Columns = "uuid, file_id, name, summary, extra, playtime, file_size, cover_size, created_time, modified_time";

    private readonly Lock _lock = new();
    private readonly ServiceDatabase _database;
    private readonly TimeProvider _clock;
    private readonly Dictionary<(string OpenId, TapTapCloudOperation Operation), Queue<int>> _failures = new();
    private readonly Dictionary<(string OpenId, string Uuid), int> _downloads = new();

    public TapTapCloudArchives(TimeProvider clock, ServiceDatabase database)
    {
        _clock = clock;
        _database = database;
    }

    /// <summary>The account's archives, oldest first.</summary>
    public IReadOnlyList<TapTapCloudArchive> ArchivesOf(string openId) =>
        _database.Read(connection => List(connection, null, AccountKey(openId)));

    /// <summary>The bytes of an archive's current file, or none for an unknown archive.</summary>
    /// <exception cref="ServiceStateException">The stored data no longer matches its hash.</exception>
    public byte[]? DataOf(string openId, string uuid) =>
        _database.Read(connection => Data(connection, AccountKey(openId), uuid, fileId: null));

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
        var now = Now();
        var archive = new TapTapCloudArchive(NewId(), NewId(), name ?? string.Empty, summary ?? string.Empty, extra ?? string.Empty, 0, data.Length, 0, now, modifiedTime ?? now);
        _database.Write((connection, transaction) => Put(connection, transaction, AccountKey(openId), archive, data));
        return archive;
    }

    /// <summary>Test control: gives an archive a new file of any content, as if another device had uploaded it.</summary>
    public TapTapCloudArchive ReplaceData(string openId, string uuid, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = AccountKey(openId);
        return _database.Write((connection, transaction) =>
        {
            var old = List(connection, transaction, key).Find(a => a.Uuid == uuid) ?? throw new KeyNotFoundException("The account has no archive with this uuid.");
            var replaced = old with { FileId = NewId(), FileSize = data.Length, ModifiedTime = Now() };
            Put(connection, transaction, key, replaced, data);
            return replaced;
        });
    }

    /// <summary>The name an account's archives are kept under: a hash of the open id, so no id is stored twice in the clear.</summary>
    internal static string AccountKey(string openId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(openId)))[..32];

    /// <summary>Keeps an archive with its data in the transaction, in its place among the account's (a new one goes last).</summary>
    internal static void Put(SqliteConnection connection, SqliteTransaction transaction, string accountKey, TapTapCloudArchive archive, byte[] data) =>
        connection.Execute(
            transaction,
            $"INSERT INTO archives (account_key, position, {Columns}, data, data_sha256) VALUES ($account, "
            + "(SELECT COALESCE(MAX(position), 0) + 1 FROM archives WHERE account_key = $account), "
            + "$uuid, $file, $name, $summary, $extra, $playtime, $size, $cover, $created, $modified, $data, $hash) "
            + "ON CONFLICT (account_key, uuid) DO UPDATE SET file_id = excluded.file_id, name = excluded.name, summary = excluded.summary, "
            + "extra = excluded.extra, playtime = excluded.playtime, file_size = excluded.file_size, cover_size = excluded.cover_size, "
            + "modified_time = excluded.modified_time, data = excluded.data, data_sha256 = excluded.data_sha256",
            ("$account", accountKey), ("$uuid", archive.Uuid), ("$file", archive.FileId), ("$name", archive.Name), ("$summary", archive.Summary),
            ("$extra", archive.Extra), ("$playtime", archive.Playtime), ("$size", archive.FileSize), ("$cover", archive.CoverSize),
            ("$created", archive.CreatedTime), ("$modified", archive.ModifiedTime), ("$data", data), ("$hash", SHA256.HashData(data)));

    /// <summary>A failure armed for the account's next request of this kind, taken off the queue.</summary>
    internal int? TakeFailure(string openId, TapTapCloudOperation operation)
    {
        lock (_lock)
        {
            return _failures.TryGetValue((openId, operation), out var queue) && queue.TryDequeue(out var status) ? status : null;
        }
    }

    /// <exception cref="ServiceStateException">The stored data no longer matches its hash.</exception>
    internal byte[]? Download(string openId, string uuid, string fileId)
    {
        var data = _database.Read(connection => Data(connection, AccountKey(openId), uuid, fileId));
        if (data is not null)
        {
            lock (_lock)
            {
                _downloads[(openId, uuid)] = _downloads.GetValueOrDefault((openId, uuid)) + 1;
            }
        }

        return data;
    }

    /// <summary>
    /// Creates an archive (no uuid) or gives an existing one new metadata and a new file.
    /// </summary>
    internal (TapTapCloudUpload Outcome, TapTapCloudArchive? Archive) Upload(string openId, string? uuid, string name, string summary, string extra, int playtime, byte[] data, long coverSize)
    {
        var key = AccountKey(openId);
        var now = Now();
        return _database.Write((connection, transaction) =>
        {
            var list = List(connection, transaction, key);
            var old = uuid is null ? null : list.Find(a => a.Uuid == uuid);
            if (uuid is not null && old is null)
            {
                return (TapTapCloudUpload.NotFound, (TapTapCloudArchive?)null);
            }

            if (old is null && list.Count >= MaxArchivesPerAccount)
            {
                return (TapTapCloudUpload.TooMany, null);
            }

            var archive = new TapTapCloudArchive(old?.Uuid ?? NewId(), NewId(), name, summary, extra, playtime, data.Length, coverSize, old?.CreatedTime ?? now, now);
            Put(connection, transaction, key, archive, data);
            return (TapTapCloudUpload.Stored, archive);
        });
    }

    private byte[]? Data(SqliteConnection connection, string accountKey, string uuid, string? fileId)
    {
        var rows = connection.Query(
            null,
            "SELECT data, data_sha256, file_size FROM archives WHERE account_key = $account AND uuid = $uuid AND ($file IS NULL OR file_id = $file)",
            row => ((byte[])row.GetValue(0), (byte[])row.GetValue(1), row.GetInt64(2)),
            ("$account", accountKey), ("$uuid", uuid), ("$file", fileId));
        if (rows.Count == 0)
        {
            return null;
        }

        var (data, hash, size) = rows[0];
        return data.LongLength == size && CryptographicOperations.FixedTimeEquals(SHA256.HashData(data), hash)
            ? data
            : throw new ServiceStateException(_database.Path ?? "(in memory)", "holds archive data that no longer matches its hash");
    }

    private static List<TapTapCloudArchive> List(SqliteConnection connection, SqliteTransaction? transaction, string accountKey) =>
        connection.Query(transaction, $"SELECT {Columns} FROM archives WHERE account_key = $account ORDER BY position", Archive, ("$account", accountKey));

    private static TapTapCloudArchive Archive(SqliteDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetInt32(5), row.GetInt64(6), row.GetInt64(7), row.GetInt64(8), row.GetInt64(9));

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    private static string NewId() => Guid.NewGuid().ToString("N");
}
