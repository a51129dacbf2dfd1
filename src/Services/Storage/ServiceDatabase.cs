using Microsoft.Data.Sqlite;

namespace Services.Storage;

/// <summary>
/// The services' state in one embedded SQLite database: roles, the token secret, payments,
/// grants and cloud archives with their data. Every acknowledged write is one transaction on a
/// database in WAL mode with synchronous commits, so a crash at any moment leaves the last
/// committed state and nothing else to clean up. A database that is there but cannot be read
/// stops the start with a <see cref="ServiceStateException"/> naming it, and is left as it is.
/// Without a folder the database lives in memory. One connection serves every caller in turn.
/// </summary>
public sealed class ServiceDatabase : IDisposable
{
    public const string FileName = "services.db";

    private const int SchemaVersion = 1;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private ServiceDatabase(SqliteConnection connection, string? path)
    {
        _connection = connection;
        Path = path;
    }

    /// <summary>The database file; none for one in memory.</summary>
    public string? Path { get; }

    /// <summary>A database in memory, gone with this object.</summary>
    public static ServiceDatabase InMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        var database = new ServiceDatabase(connection, null);
        database.CreateSchema();
        return database;
    }

    /// <summary>
    /// Opens the database of a state folder, making it (user-only) when there is none. A new
    /// database is made under a temporary name, filled by <paramref name="fillNew"/> (what the
    /// folder held before there was a database) and only then put in place, so a crash while it
    /// is filled leaves no database and the next start fills it again.
    /// </summary>
    /// <exception cref="ServiceStateException">The database, or what <paramref name="fillNew"/> reads, cannot be read; it is left as it is.</exception>
    public static ServiceDatabase Open(string folder, Action<ServiceDatabase>? fillNew = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        folder = System.IO.Path.GetFullPath(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStateException(folder, "cannot be made as the services' state folder (" + ex.Message + ")", ex);
        }

        if (Directory.Exists(path))
        {
            throw new ServiceStateException(path, "is a folder, not the services' database");
        }

        if (!File.Exists(path))
        {
            CreateFilled(path, fillNew);
        }

        return OpenExisting(path);
    }

    /// <summary>A value kept beside the state (what a start-up step did); none when never set.</summary>
    public string? Setting(string key) =>
        Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as string;
        });

    /// <summary>Keeps a value beside the state (in the same transaction as <paramref name="transaction"/>).</summary>
    internal static void PutSetting(SqliteConnection connection, SqliteTransaction transaction, string key, string value)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    public void PutSetting(string key, string value) => Write((connection, transaction) => PutSetting(connection, transaction, key, value));

    /// <summary>
    /// Makes and fills the database under a name of this process's own, then puts it in place
    /// unless another process (a second host started at once on the folder) was quicker, whose
    /// database then stands and this one is dropped.
    /// </summary>
    private static void CreateFilled(string path, Action<ServiceDatabase>? fillNew)
    {
        DeleteAbandoned(path);
        var building = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.new";
        var database = CreateAt(building);
        try
        {
            fillNew?.Invoke(database);
        }
        catch
        {
            database.Dispose();
            DeleteBuilding(building);
            throw;
        }

        database.Dispose();
        try
        {
            File.Move(building, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            DeleteBuilding(building);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteBuilding(building);
            throw new ServiceStateException(path, "cannot be put in place (" + ex.Message + ")", ex);
        }
    }

    /// <summary>Databases a start was making when its process ended: they never held anything acknowledged.</summary>
    private static void DeleteAbandoned(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        foreach (var file in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(path) + ".*.new*"))
        {
            var parts = System.IO.Path.GetFileName(file).Split('.');
            if (parts.Length >= 4 && int.TryParse(parts[2], out var pid) && !IsRunning(pid))
            {
                DeleteBuilding(file);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void DeleteBuilding(string building)
    {
        foreach (var file in new[] { building, building + "-wal", building + "-shm", building + "-journal" })
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only a database no start will use; the next start tries again.
            }
        }
    }

    /// <summary>Runs a read under the database's turn.</summary>
    internal T Read<T>(Func<SqliteConnection, T> read)
    {
        lock (_lock)
        {
            try
            {
                return read(_connection);
            }
            catch (SqliteException ex)
            {
                throw Failed("cannot be read", ex);
            }
        }
    }

    /// <summary>
    /// Runs a write as one transaction under the database's turn; it is on the disk when this
    /// returns. When it throws, nothing of it was kept.
    /// </summary>
    internal T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        lock (_lock)
        {
            try
            {
                using var transaction = _connection.BeginTransaction();
                var result = write(_connection, transaction);
                transaction.Commit();
                return result;
            }
            catch (SqliteException ex)
            {
                throw Failed("cannot be written", ex);
            }
        }
    }

    internal void Write(Action<SqliteConnection, SqliteTransaction> write) => Write<bool>((connection, transaction) =>
    {
        write(connection, transaction);
        return true;
    });

    public void Dispose()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }

    private ServiceStateException Failed(string problem, SqliteException ex) =>
        new(Path ?? "(in memory)", $"{problem} ({ex.Message})", ex);

    /// <summary>Makes a new database file at the path, user-only, with the schema; gives it open.</summary>
    private static ServiceDatabase CreateAt(string path)
    {
        // SQLite gives its WAL and shared-memory files the mode of the database file, so the file
        // is made user-only before SQLite first opens it.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            new FileStream(path, options).Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStateException(path, "cannot be made (" + ex.Message + ")", ex);
        }

        var database = Connect(path);
        try
        {
            database.Configure();
            database.CreateSchema();
            return database;
        }
        catch (SqliteException ex)
        {
            database.Dispose();
            throw new ServiceStateException(path, "cannot be made (" + ex.Message + ")", ex);
        }
    }

    private static ServiceDatabase OpenExisting(string path)
    {
        var database = Connect(path);
        try
        {
            // Checked before anything is written to it (the journal mode is written to the file).
            database.CheckIntact();
            database.Configure();
            return database;
        }
        catch (SqliteException ex)
        {
            database.Dispose();
            throw new ServiceStateException(path, "is not a readable services database (" + ex.Message + ")", ex);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    private static ServiceDatabase Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new ServiceStateException(path, "cannot be opened (" + ex.Message + ")", ex);
        }

        return new ServiceDatabase(connection, path);
    }

    private void CheckIntact()
    {
        var check = Scalar("PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new ServiceStateException(Path!, "is damaged (" + check + ")");
        }

        var version = Scalar("SELECT value FROM meta WHERE key = 'schema'") is string text && int.TryParse(text, out var v) ? v : -1;
        if (version != SchemaVersion)
        {
            throw new ServiceStateException(Path!, $"is not a services database of this version (schema {version}, expected {SchemaVersion})");
        }
    }

    private void Configure()
    {
        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = FULL");
        Execute("PRAGMA foreign_keys = ON");
    }

    private void CreateSchema()
    {
        Write((connection, transaction) =>
        {
            foreach (var statement in Schema)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }

            using var version = connection.CreateCommand();
            version.Transaction = transaction;
            version.CommandText = "INSERT OR IGNORE INTO meta (key, value) VALUES ('schema', $version)";
            version.Parameters.AddWithValue("$version", SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            version.ExecuteNonQuery();
        });
    }

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS secrets (name TEXT PRIMARY KEY, value BLOB NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS roles (
            account_id TEXT NOT NULL, server_id TEXT NOT NULL, player_id TEXT NOT NULL, display_name TEXT NOT NULL,
            avatar_id TEXT NOT NULL, created_at TEXT NOT NULL, last_login_at TEXT NOT NULL,
            PRIMARY KEY (account_id, server_id))
        """,
        "CREATE INDEX IF NOT EXISTS roles_by_player ON roles (account_id, player_id)",
        """
        CREATE TABLE IF NOT EXISTS payments (
            order_id TEXT PRIMARY KEY, product_id TEXT NOT NULL, payer_account TEXT NOT NULL, payload TEXT NOT NULL,
            purchase_token TEXT NOT NULL, finished INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS payments_by_payer ON payments (payer_account, finished)",
        """
        CREATE TABLE IF NOT EXISTS grants (
            order_id TEXT PRIMARY KEY, product_id TEXT NOT NULL, grant_type TEXT NOT NULL, amount INTEGER NOT NULL,
            account_id TEXT NOT NULL, player_id TEXT NOT NULL, completed INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS grants_by_player ON grants (account_id, player_id, completed)",
        """
        CREATE TABLE IF NOT EXISTS archives (
            account_key TEXT NOT NULL, uuid TEXT NOT NULL, position INTEGER NOT NULL, file_id TEXT NOT NULL,
            name TEXT NOT NULL, summary TEXT NOT NULL, extra TEXT NOT NULL, playtime INTEGER NOT NULL,
            file_size INTEGER NOT NULL, cover_size INTEGER NOT NULL, created_time INTEGER NOT NULL, modified_time INTEGER NOT NULL,
            data BLOB NOT NULL, data_sha256 BLOB NOT NULL,
            PRIMARY KEY (account_key, uuid))
        """,
    ];
}
