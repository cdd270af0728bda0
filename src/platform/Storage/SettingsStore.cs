using System.Globalization;
using Microsoft.Data.Sqlite;
using static Zenthrall.Platform.Sql;

namespace Zenthrall.Platform;

/// <summary>
/// Persistent map from text keys to integers and texts, kept in <c>settings.db</c> (SQLite) in the
/// data directory.
///
/// Reads come from memory. Writes stay in memory until <see cref="Flush"/>, which writes the keys
/// changed since the previous flush in one transaction. Keys that were not changed here are never
/// written, so several game instances sharing one data directory keep each other's keys; for a key
/// written by more than one instance, the last flush wins, except for a write made with
/// <see cref="SetIntWhen"/>, which is compared with the value on disk inside the flush's transaction.
///
/// Nothing here throws at the game: a damaged file is moved aside and a fresh store started, a
/// failed flush is logged and retried with the next flush, and a store that cannot be created at
/// all keeps its values in memory for the run.
///
/// Not meant for concurrent use from several threads beyond the lock that guards each call.
/// </summary>
public sealed class SettingsStore : IKeyValueStore, IDisposable
{
    public const string FileName = "settings.db";
    const int BusyTimeoutSeconds = 5;

    // SQLite result codes that say the file is unusable as a settings store. Anything else
    // (busy, locked, read-only, cannot open, I/O, full) is a problem of the environment, and the
    // file is left where it is.
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    readonly struct Value
    {
        public readonly long Int;
        public readonly string Text; // null: the value is an integer

        public Value(long i) { Int = i; Text = null; }
        public Value(string s) { Int = 0; Text = s; }

        public bool IsText => Text != null;
    }

    readonly struct Pending
    {
        public readonly Value Value;
        public readonly bool Deleted;
        /// <summary>Not null: written only if this holds for the value on disk at the flush.</summary>
        public readonly Func<int, bool> Replaces;

        public Pending(Value value, bool deleted, Func<int, bool> replaces = null) { Value = value; Deleted = deleted; Replaces = replaces; }
    }

    readonly object gate = new();
    readonly Dictionary<string, Value> values;
    readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    readonly Action<string> log;
    SqliteConnection connection; // null: in-memory store
    bool memoryNoticeGiven;
    string lastFlushError;
    bool disposed;

    /// <summary>Full path of <c>settings.db</c> (also for an in-memory fallback: where it would have been).</summary>
    public string FilePath { get; }

    /// <summary>False when the store could not be created on disk and keeps its values in memory only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>False while changes cannot be saved: the store is in memory only, or the last flush
    /// failed (the folder turned read-only, the disk is full).</summary>
    public bool CanSave { get { lock (gate) return connection != null && lastFlushError == null; } }

    /// <summary>Number of writes and deletions waiting for the next flush.</summary>
    public int PendingCount { get { lock (gate) return pending.Count; } }

    /// <summary>The open connection, for tests that watch what a flush does.</summary>
    internal SqliteConnection Connection => connection;

    SettingsStore(string filePath, SqliteConnection connection, Dictionary<string, Value> values, Action<string> log)
    {
        FilePath = filePath;
        this.connection = connection;
        this.values = values;
        this.log = log;
    }

    /// <summary>
    /// Opens (or creates) <c>settings.db</c> in <paramref name="dataDir"/>, creating the directory.
    /// Problems are reported through <paramref name="log"/>; this never throws.
    /// </summary>
    public static SettingsStore Open(string dataDir, Action<string> log = null)
    {
        log ??= _ => { };
        string dir = string.IsNullOrEmpty(dataDir) ? "." : dataDir;
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(dir, FileName));
        }
        catch (Exception ex)
        {
            path = Path.Combine(dir, FileName);
            return InMemory(path, log, $"Settings store: bad data directory \"{dataDir}\" ({ex.Message})");
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex)
        {
            return InMemory(path, log, $"Settings store: cannot create data directory \"{Path.GetDirectoryName(path)}\" ({ex.Message})");
        }

        var first = TryOpen(path, out var conn, out var loaded, out string error);
        if (first == OpenResult.Ok)
            return new SettingsStore(path, conn, loaded, log);

        if (first == OpenResult.Unavailable)
            return InMemory(path, log, $"Settings store: cannot open {path} ({error})", ReadOnlyCopy(path));

        // Damaged: keep the file for inspection and start over.
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception ex)
        {
            return InMemory(path, log, $"Settings store: {path} is damaged ({error}) and cannot be moved aside ({ex.Message})");
        }
        SafeLog(log, $"Settings store: {path} is damaged ({error}); moved aside to {Path.GetFileName(aside)}, starting with empty settings");

        var second = TryOpen(path, out conn, out loaded, out error);
        if (second == OpenResult.Ok)
            return new SettingsStore(path, conn, loaded, log);
        return InMemory(path, log, $"Settings store: cannot create a new {path} ({error})");
    }

    static SettingsStore InMemory(string path, Action<string> log, string reason, Dictionary<string, Value> loaded = null)
    {
        SafeLog(log, reason + (loaded != null
            ? $"; its {loaded.Count} setting(s) are read, changes are kept in memory for this run only"
            : "; settings are kept in memory for this run only"));
        var store = new SettingsStore(path, null, loaded ?? new Dictionary<string, Value>(StringComparer.Ordinal), log);
        store.memoryNoticeGiven = true;
        return store;
    }

    /// <summary>
    /// The values of a store that cannot be opened for writing (a read-only folder or file), so the
    /// player still sees their settings and records; null when it cannot be read either. A file in
    /// WAL mode whose folder refuses the -shm companion is read as immutable (its last changes may
    /// then be missing, which beats starting empty).
    /// </summary>
    static Dictionary<string, Value> ReadOnlyCopy(string path)
    {
        try
        {
            if (!File.Exists(path) || !HasSqliteHeader(path)) return null;
        }
        catch (Exception) { return null; }

        var attempts = new[]
        {
            new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString(),
            new SqliteConnectionStringBuilder { DataSource = "file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString(),
        };
        foreach (var cs in attempts)
        {
            try
            {
                using var conn = new SqliteConnection(cs);
                conn.Open();
                if (!SettingsTableFits(conn)) return null;
                return Load(conn);
            }
            catch (Exception) { }
        }
        return null;
    }

    enum OpenResult { Ok, Damaged, Unavailable }

    static OpenResult TryOpen(string path, out SqliteConnection connection, out Dictionary<string, Value> loaded, out string error)
    {
        connection = null;
        loaded = null;
        error = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the file may be moved aside; nothing may keep it open behind our back
            DefaultTimeout = BusyTimeoutSeconds,
        };

        // SQLite discards the -wal/-shm companions of a file that is not a database at all, so such
        // a file is recognised before SQLite sees it and the companions can be kept with it.
        try
        {
            if (!HasSqliteHeader(path))
            {
                error = "not an SQLite database";
                return OpenResult.Damaged;
            }
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return OpenResult.Unavailable;
        }

        var conn = new SqliteConnection(builder.ToString());
        try
        {
            conn.Open();
            Exec(conn, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");

            // Checks first, so a damaged file is moved aside exactly as it was found.
            string check = Scalar(conn, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                error = "quick_check: " + (check ?? "no result");
                conn.Dispose();
                return OpenResult.Damaged;
            }
            if (!SettingsTableFits(conn))
            {
                error = "the settings table has the wrong columns";
                conn.Dispose();
                return OpenResult.Damaged;
            }

            Scalar(conn, "PRAGMA journal_mode = WAL;");
            Exec(conn, "PRAGMA synchronous = NORMAL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value);");

            loaded = Load(conn);
            connection = conn;
            return OpenResult.Ok;
        }
        catch (SqliteException ex)
        {
            conn.Dispose();
            error = ex.Message;
            return ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADb ? OpenResult.Damaged : OpenResult.Unavailable;
        }
        catch (Exception ex)
        {
            conn.Dispose();
            error = ex.Message;
            return OpenResult.Unavailable;
        }
    }

    /// <summary>True when the file is missing, empty, or starts like an SQLite database.</summary>
    static bool HasSqliteHeader(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
            return true;
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(magic);
    }

    /// <summary>True when there is no settings table yet, or it has the key and value columns.</summary>
    static bool SettingsTableFits(SqliteConnection conn)
    {
        bool any = false, key = false, value = false;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA table_info(settings);";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            any = true;
            string name = reader.GetString(1);
            if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase)) key = true;
            else if (string.Equals(name, "value", StringComparison.OrdinalIgnoreCase)) value = true;
        }
        return !any || (key && value);
    }

    static Dictionary<string, Value> Load(SqliteConnection conn)
    {
        var map = new Dictionary<string, Value>(StringComparer.Ordinal);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM settings;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
                continue;
            string key = reader.GetValue(0) is string s ? s : Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture);
            switch (reader.GetValue(1))
            {
                case long l: map[key] = new Value(l); break;
                case string t: map[key] = new Value(t); break;
                case double d: map[key] = new Value(d.ToString("R", CultureInfo.InvariantCulture)); break;
                default: break; // blobs are not ours
            }
        }
        return map;
    }

    /// <summary>Renames the file and its -wal/-shm companions to settings.db.corrupt-YYYYMMDD-HHMMSS[...].</summary>
    static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; n < 100 && (File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm")); n++)
            target = $"{path}.corrupt-{stamp}-{n}";

        File.Move(path, target);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (!File.Exists(path + suffix)) continue;
            try { File.Move(path + suffix, target + suffix); }
            catch { TryDelete(path + suffix); }
        }
        return target;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { }
    }

    // ---- reads ----

    /// <summary>The integer under <paramref name="key"/>; 0 when missing, or when the stored text is not an int.</summary>
    public int GetInt(string key)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v))
                return 0;
            if (!v.IsText)
                return v.Int is >= int.MinValue and <= int.MaxValue ? (int)v.Int : 0;
            return int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        }
    }

    /// <summary>The text under <paramref name="key"/>; null when missing. An integer value reads as its decimal text.</summary>
    public string GetString(string key)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v))
                return null;
            return v.IsText ? v.Text : v.Int.ToString(CultureInfo.InvariantCulture);
        }
    }

    public IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        lock (gate) return values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    // ---- writes (pending until Flush) ----

    public void SetInt(string key, int value) => Set(key, new Value(value));

    /// <summary>Stores a text; a null text deletes the key.</summary>
    public void SetString(string key, string value)
    {
        if (value == null) DeleteKey(key);
        else Set(key, new Value(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            pending[key] = new Pending(default, deleted: true);
        }
    }

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            pending[key] = new Pending(value, deleted: false);
        }
    }

    /// <summary>
    /// Stores the integer at the next flush only if <paramref name="replaces"/> holds for the value on
    /// disk at that moment, read inside the flush's transaction: another copy of the game may have
    /// stored a better record since this one loaded the file. When it does not hold, the value on disk
    /// is kept and read back into memory. In memory only, it is compared with the value in memory.
    /// </summary>
    public void SetIntWhen(string key, int value, Func<int, bool> replaces)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(replaces);
        lock (gate)
        {
            if (connection == null)
            {
                if (replaces(GetInt(key))) Set(key, new Value(value));
                return;
            }
            values[key] = new Value(value);
            pending[key] = new Pending(new Value(value), deleted: false, replaces);
        }
    }

    static int AsInt(object stored) => stored switch
    {
        long l => l is >= int.MinValue and <= int.MaxValue ? (int)l : 0,
        string t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0,
        _ => 0,
    };

    /// <summary>
    /// Makes every pending write durable in one transaction. Does nothing when nothing is pending.
    /// A failure is logged and the writes stay pending for the next flush.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (pending.Count == 0)
                return;

            if (connection == null)
            {
                if (!memoryNoticeGiven && !disposed)
                {
                    memoryNoticeGiven = true;
                    SafeLog(log, "Settings store: kept in memory only, changes are not saved");
                }
                pending.Clear();
                return;
            }

            SqliteTransaction tx = null;
            SqliteCommand select = null;
            try
            {
                tx = connection.BeginTransaction(deferred: false);

                using var upsert = connection.CreateCommand();
                upsert.Transaction = tx;
                upsert.CommandText = "INSERT INTO settings(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
                var uk = upsert.Parameters.Add("$k", SqliteType.Text);
                var uv = upsert.Parameters.Add("$v", SqliteType.Integer);

                using var delete = connection.CreateCommand();
                delete.Transaction = tx;
                delete.CommandText = "DELETE FROM settings WHERE key = $k;";
                var dk = delete.Parameters.Add("$k", SqliteType.Text);

                SqliteParameter sk = null;
                List<(string key, object stored)> keptOnDisk = null;

                foreach (var (key, p) in pending)
                {
                    if (p.Replaces != null)
                    {
                        if (select == null)
                        {
                            select = connection.CreateCommand();
                            select.Transaction = tx;
                            select.CommandText = "SELECT value FROM settings WHERE key = $k;";
                            sk = select.Parameters.Add("$k", SqliteType.Text);
                        }
                        sk.Value = key;
                        object stored = select.ExecuteScalar();
                        if (!p.Replaces(AsInt(stored)))
                        {
                            (keptOnDisk ??= new()).Add((key, stored));
                            continue;
                        }
                    }
                    if (p.Deleted)
                    {
                        dk.Value = key;
                        delete.ExecuteNonQuery();
                    }
                    else
                    {
                        uk.Value = key;
                        if (p.Value.IsText)
                        {
                            uv.SqliteType = SqliteType.Text;
                            uv.Value = p.Value.Text;
                        }
                        else
                        {
                            uv.SqliteType = SqliteType.Integer;
                            uv.Value = p.Value.Int;
                        }
                        upsert.ExecuteNonQuery();
                    }
                }

                tx.Commit();
                pending.Clear();
                lastFlushError = null;
                if (keptOnDisk != null)
                    foreach (var (key, stored) in keptOnDisk)
                    {
                        if (stored is long l) values[key] = new Value(l);
                        else if (stored is string t) values[key] = new Value(t);
                        else values.Remove(key);
                    }
            }
            catch (Exception ex)
            {
                try { tx?.Rollback(); } catch { }
                // Repeated identical failures (a full disk) are reported once until a flush succeeds.
                if (ex.Message != lastFlushError)
                {
                    lastFlushError = ex.Message;
                    SafeLog(log, $"Settings store: saving {pending.Count} change(s) to {FilePath} failed ({ex.Message}); will retry on the next flush");
                }
            }
            finally
            {
                select?.Dispose();
                tx?.Dispose();
            }
        }
    }

    /// <summary>Flushes and closes the file. The values stay readable in memory.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            Flush();
            disposed = true;
            try { connection?.Dispose(); } catch { }
            connection = null;
        }
    }
}
