/*
 * Runs single SQL statements as extension methods on a connection, each building its command
 * through one shared helper and disposing it before returning. Nothing here takes a lock, so
 * callers run them inside the database's Read or Write delegates, which hold its turn.
 */
using Microsoft.Data.Sqlite;

namespace Services.Storage;

/// <summary>Parameterised statements on a connection of <see cref="ServiceDatabase"/>; values only ever travel as parameters.</summary>
internal static class Sql
{
    public static int Execute(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when no row comes back, but DBNull when the first column is NULL.
    /// </summary>
    public static object? Scalar(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// No row counts as 0; a NULL result throws in the conversion.
    /// </summary>
    public static long Count(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(connection.Scalar(transaction, sql, parameters) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    public static List<T> Query<T>(this SqliteConnection connection, SqliteTransaction? transaction, string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            // The reader reuses itself for each row, so map must copy values out, not keep it.
            rows.Add(map(reader));
        }

        return rows;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // SQLite's provider refuses a command lacking the connection's open transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // An unset value fails on execution; DBNull binds NULL, so a null $file satisfies
            // "$file IS NULL".
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
