using Microsoft.Data.Sqlite;

namespace Zenthrall.Platform;

/// <summary>The few statements the stores run without parameters (pragmas, schema, counts), and
/// their guarded logging: a failing log callback never takes a store down with it.</summary>
internal static class Sql
{
    public static void Exec(SqliteConnection conn, string sql, SqliteTransaction tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void SafeLog(Action<string> log, string message)
    {
        try { log?.Invoke(message); } catch { }
    }
}
