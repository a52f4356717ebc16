/*
 * Gives tests a connection of their own to a database file, to inspect it, prepare it or hold a
 * lock on it, with Execute and IntegrityCheck both running through Scalar.
 */
using Microsoft.Data.Sqlite;

namespace Platform.Tests.Storage;

/// <summary>Plain SQLite access to a settings file, beside the store.</summary>
internal static class RawDb
{
    public static SqliteConnection Open(string file)
    {
        // Without pooling, Dispose really closes the file; a pooled connection would keep it open
        // and get in the way of later moves.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection c, string sql) => Scalar(c, sql);

    public static string IntegrityCheck(string file)
    {
        using var c = Open(file);
        return (string)Scalar(c, "PRAGMA integrity_check")!;
    }
}
