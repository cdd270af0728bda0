/*
 * Exercises the SQLite settings store and the process-wide log against real files. Each test works
 * in its own TempDir, and the store tests look at the database through separate raw connections,
 * so what is on disk can be told apart from what a store still holds in memory. The usual path is
 * to open a store, change keys, flush or dispose it, then read back with RawRow or a second store.
 * Log is static, so LogTests closes it after each test, and both test classes sit in one
 * collection so that they do not run in parallel with each other.
 */
using Microsoft.Data.Sqlite;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>A fresh directory under the system temp folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a directory of its own. The property hides System.IO.Path
    /// inside this class, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zenthrall-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Cleanup is best effort: a file still held open leaves the directory behind instead of
    /// failing a test whose assertions passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection(Collections.ProcessWide)]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so the directory and the log
    /// list start empty every time.
    /// </summary>
    readonly TempDir dir = new();
    /// <summary>
    /// Receives what the stores report through their log delegate. Tests assert that it stays empty
    /// or holds exactly one line.
    /// </summary>
    readonly List<string> logged = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each call gives an independent store on the same file, which serves both for reopening and
    /// for two stores at once.
    /// </summary>
    SettingsStore Open() => SettingsStore.Open(dir.Path, logged.Add);

    /// <summary>A connection of its own on the same file, as another process would have.</summary>
    SqliteConnection Raw()
    {
        // Without pooling, disposing really closes the file. A pooled handle would stay open while
        // a test overwrites the file or a store moves it aside.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.File("settings.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object Scalar(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons; they all run in this one call.
    /// </summary>
    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    (string type, object value) RawRow(string key)
    {
        // A new connection sees only committed data, so changes a store has not flushed yet do not
        // show up here.
        using var c = Raw();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT typeof(value), value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        // A missing row gives (null, null). A row holding SQL NULL would differ, since typeof
        // returns the text "null" for it.
        return r.Read() ? (r.GetString(0), r.GetValue(1)) : (null, null);
    }

    [Fact]
    public void Values_survive_reopen_with_their_natural_sqlite_types()
    {
        // No Flush is called in this block: disposing the store at its end has to write the
        // pending changes.
        using (var s = Open())
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(Path.Combine(dir.Path, "settings.db"), s.FilePath);
            s.SetInt("SoundOn", 1);
            s.SetInt("Min", int.MinValue);
            s.SetInt("Max", int.MaxValue);
            s.SetString("SpecialTime-3", "2024-05-06 07:08:09");
            s.SetString("Name", "圓周率, \"π\"\n2");
            s.SetString("Empty", "");
        }

        // WAL mode is recorded in the database file, so a connection that never asked for it still
        // reports it.
        using (var c = Raw())
            Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode;"));
        // SQLite integers come back as long, and a boxed int never equals a boxed long, hence the
        // 1L and the cast below.
        Assert.Equal(("integer", (object)1L), RawRow("SoundOn"));
        Assert.Equal(("integer", (object)(long)int.MinValue), RawRow("Min"));
        Assert.Equal(("text", (object)"2024-05-06 07:08:09"), RawRow("SpecialTime-3"));
        Assert.Equal(("text", (object)""), RawRow("Empty"));

        using var again = Open();
        Assert.Equal(1, again.GetInt("SoundOn"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.Equal("2024-05-06 07:08:09", again.GetString("SpecialTime-3"));
        Assert.Equal("圓周率, \"π\"\n2", again.GetString("Name"));
        // HasKey and GetString keep an empty text apart from a missing key, which reads as null;
        // GetInt gives 0 for both.
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty"));
        Assert.Empty(logged);
    }

    [Fact]
    public void Missing_keys_read_as_zero_and_null()
    {
        using var s = Open();
        Assert.Equal(0, s.GetInt("BestTime-1-100"));
        Assert.Null(s.GetString("BestTime-1-100"));
        Assert.False(s.HasKey("BestTime-1-100"));
    }

    /// <summary>
    /// Surrounding spaces are accepted, while 2147483648, one past int.MaxValue, gives 0 instead of
    /// wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 12 ", 12)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("3.5", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void Text_values_read_as_int_only_when_they_parse(string text, int expected)
    {
        using (var s = Open())
            s.SetString("k", text);
        // Reopening makes the values come from the file. The int read must also leave the text as
        // it was: " 12 " reads as 12 but keeps its spaces.
        using var again = Open();
        Assert.Equal(expected, again.GetInt("k"));
        Assert.Equal(text, again.GetString("k"));
    }

    /// <summary>
    /// An integer beyond int must give 0, not its low 32 bits: cutting 5000000000 down that way
    /// would yield 705032704.
    /// </summary>
    [Theory]
    [InlineData("5000000000", 0)]   // integer out of int range
    [InlineData("-5000000000", 0)]
    [InlineData("12", 12)]
    [InlineData("2.0", 2)]          // a whole real number, written by some other tool
    [InlineData("2.5", 0)]
    public void Foreign_values_are_read_defensively(string sqlLiteral, int expected)
    {
        // Opening and disposing a store creates the settings table that the raw INSERT needs.
        using (Open()) { }
        using (var c = Raw())
            Exec(c, $"INSERT INTO settings(key, value) VALUES('k', {sqlLiteral})");
        using var s = Open();
        Assert.Equal(expected, s.GetInt("k"));
    }

    [Fact]
    public void Integer_value_reads_as_its_decimal_text()
    {
        using var s = Open();
        s.SetInt("GroupLength", -15);
        Assert.Equal("-15", s.GetString("GroupLength"));
    }

    [Fact]
    public void Writes_reach_the_file_only_at_flush()
    {
        using var s = Open();
        s.SetInt("PageNumber", 9);
        s.SetString("SpecialTime-1", "x");

        // The store answers from its pending changes, while RawRow reads the file and still finds
        // no row.
        Assert.Equal(9, s.GetInt("PageNumber")); // visible here at once
        Assert.Equal((null, null), RawRow("PageNumber"));
        Assert.Equal((null, null), RawRow("SpecialTime-1"));

        s.Flush();
        Assert.Equal(("integer", (object)9L), RawRow("PageNumber"));
        Assert.Equal(("text", (object)"x"), RawRow("SpecialTime-1"));
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void Deletion_is_written_at_flush_and_a_later_set_wins()
    {
        using (var s = Open())
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
        }
        using (var s = Open())
        {
            // A deleted key disappears from this store at once, but its row stays in the file
            // until the flush. For "b" the order counts: the set comes after the deletion, so 3 is
            // what gets written.
            s.DeleteKey("a");
            s.DeleteKey("b");
            s.SetInt("b", 3);
            s.DeleteKey("never-existed");
            Assert.False(s.HasKey("a"));
            Assert.Equal(0, s.GetInt("a"));
            Assert.Equal(("integer", (object)1L), RawRow("a"));
            s.Flush();
        }
        Assert.Equal((null, null), RawRow("a"));
        Assert.Equal(("integer", (object)3L), RawRow("b"));
    }

    [Fact]
    public void Each_flush_is_one_transaction_and_an_idle_flush_commits_nothing()
    {
        using var s = Open();
        int commits = 0;
        // SQLite calls the hook at each commit on this store's own connection. Returning 0 lets
        // the commit go ahead; any other value would turn it into a rollback.
        SQLitePCL.raw.sqlite3_commit_hook(s.Connection.Handle, _ => { commits++; return 0; }, null);

        // Fifty ints, one text and one deletion of a key set in the same batch must end in a
        // single commit.
        for (int i = 0; i < 50; i++)
            s.SetInt("BestTime-" + i + "-100", i);
        s.SetString("SpecialTime-0", "t");
        s.DeleteKey("BestTime-0-100");
        s.Flush();
        Assert.Equal(1, commits);

        s.Flush();
        s.Flush();
        Assert.Equal(1, commits);

        // The count moving to 2 shows the hook is still attached, so the idle flushes above really
        // committed nothing.
        s.SetInt("one", 1);
        s.Flush();
        Assert.Equal(2, commits);
    }

    [Fact]
    public void Failed_flush_writes_nothing_keeps_the_changes_and_retries()
    {
        using var s = Open();
        s.SetInt("a", 1);
        s.SetInt("boom", 2);
        s.SetString("c", "3");

        // The trigger rejects only "boom". "a" and "c" could be written on their own, so their
        // absence after the flush shows that the whole transaction was rolled back.
        using (var c = Raw())
            Exec(c, "CREATE TRIGGER fail BEFORE INSERT ON settings WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'simulated write failure'); END;");

        s.Flush(); // must not throw
        Assert.Single(logged);
        Assert.Contains("simulated write failure", logged[0]);
        // All three changes stay pending, including the two that were not at fault, so a later
        // flush can write them together.
        Assert.Equal(3, s.PendingCount);
        Assert.Equal((null, null), RawRow("a"));
        Assert.Equal((null, null), RawRow("c"));

        s.Flush(); // same failure again is not repeated in the log
        Assert.Single(logged);

        using (var c = Raw())
            Exec(c, "DROP TRIGGER fail;");
        // With the trigger gone, the kept changes are written without being set again.
        s.Flush();
        Assert.Equal(0, s.PendingCount);
        Assert.Equal(("integer", (object)1L), RawRow("a"));
        Assert.Equal(("integer", (object)2L), RawRow("boom"));
        Assert.Equal(("text", (object)"3"), RawRow("c"));
    }

    public enum Damage { GarbageBytes, GarbageWithWalAndShm, WrongColumns, DamagedPage, HeaderThenGarbage, HeaderOnly }

    /// <summary>
    /// Writes settings.db before any store opens it, so the store meets the damage on its first
    /// open.
    /// </summary>
    void MakeDamagedFile(Damage damage)
    {
        string db = dir.File("settings.db");
        switch (damage)
        {
            case Damage.GarbageBytes:
            case Damage.GarbageWithWalAndShm:
                // A fixed formula makes the bytes the same on each run. The first is 11, so the
                // file does not even begin with SQLite's header text.
                File.WriteAllBytes(db, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
                if (damage == Damage.GarbageWithWalAndShm)
                {
                    // SQLite keeps its side files under these two suffixes; they have to move
                    // aside together with the database they belong to.
                    File.WriteAllText(db + "-wal", "not a wal");
                    File.WriteAllText(db + "-shm", "not a shm");
                }
                break;
            case Damage.HeaderThenGarbage:
            case Damage.HeaderOnly:
                // starts like a database, so only SQLite itself can tell that it is not one
                var bytes = "SQLite format 3\0"u8.ToArray().Concat(damage == Damage.HeaderOnly
                    ? Array.Empty<byte>()
                    : Enumerable.Range(0, 8176).Select(i => (byte)(i * 53 + 7))).ToArray();
                // The header text is 16 bytes, so HeaderOnly gives a 16-byte file and
                // HeaderThenGarbage one of 8192 bytes.
                File.WriteAllBytes(db, bytes);
                break;
            case Damage.WrongColumns:
                // A sound database whose settings table lacks the key and value columns, so the
                // fault lies in the schema and not in the bytes.
                using (var c = Raw())
                    Exec(c, "CREATE TABLE settings(name TEXT, data BLOB); INSERT INTO settings VALUES('x', 1);");
                break;
            case Damage.DamagedPage:
                using (var c = Raw())
                {
                    // The page size has to be set before the first table is created; it fixes page
                    // 2 at offset 4096, where the overwrite below lands.
                    Exec(c, "PRAGMA page_size = 4096; CREATE TABLE settings(key TEXT PRIMARY KEY, value);");
                    // 400 rows with 80 hex characters each spread the table over several pages.
                    Exec(c, "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) INSERT INTO settings SELECT 'key-' || i, hex(randomblob(40)) FROM n;");
                }
                using (var f = new FileStream(db, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 4096; // page 2: the table's root
                    // Page 1, with the header and the schema, stays intact, so the damage shows
                    // only once the table itself is read.
                    f.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
        }
    }

    [Theory]
    [InlineData(Damage.GarbageBytes)]
    [InlineData(Damage.GarbageWithWalAndShm)]
    [InlineData(Damage.WrongColumns)]
    [InlineData(Damage.DamagedPage)]
    [InlineData(Damage.HeaderThenGarbage)]
    [InlineData(Damage.HeaderOnly)]
    public void Damaged_file_is_moved_aside_and_a_fresh_store_works(Damage damage)
    {
        MakeDamagedFile(damage);
        // Kept to prove that the damaged file is moved byte for byte, not repaired or rewritten.
        byte[] original = File.ReadAllBytes(dir.File("settings.db"));

        using (var s = Open())
        {
            Assert.True(s.IsPersistent);
            // "x" is the row of the WrongColumns case; nothing from the damaged file is carried
            // over.
            Assert.False(s.HasKey("x"));
            s.SetInt("GameInitialized", 1);
        }

        // The pattern also matches the -wal and -shm companions, so the next line filters them out
        // to find the database itself.
        var aside = Directory.GetFiles(dir.Path, "settings.db.corrupt-*").Select(Path.GetFileName).ToArray();
        string main = Assert.Single(aside, n => !n.EndsWith("-wal") && !n.EndsWith("-shm"));
        Assert.Matches(@"^settings\.db\.corrupt-\d{8}-\d{6}$", main);
        Assert.Equal(original, File.ReadAllBytes(dir.File(main)));
        if (damage == Damage.GarbageWithWalAndShm)
        {
            Assert.Equal("not a wal", File.ReadAllText(dir.File(main + "-wal")));
            Assert.Equal("not a shm", File.ReadAllText(dir.File(main + "-shm")));
        }

        string line = Assert.Single(logged);
        Assert.Contains(main, line);
        // the fresh store is a database on disk, not a store in memory
        using (var c = Raw())
            Assert.Equal(1L, Scalar(c, "SELECT value FROM settings WHERE key = 'GameInitialized'"));

        using var again = Open();
        Assert.Equal(1, again.GetInt("GameInitialized"));
        // Opening the fresh store again reports nothing new: the single line is still the one from
        // the move.
        Assert.Single(logged);
    }

    [Fact]
    public void Unusable_directory_falls_back_to_memory_logging_once_and_never_throwing()
    {
        // A plain file stands where a parent directory is needed, so creating the path fails
        // whatever rights the user has.
        File.WriteAllText(dir.File("blocker"), "a file where the data directory should be");
        using var s = SettingsStore.Open(Path.Combine(dir.File("blocker"), "data"), logged.Add);

        Assert.False(s.IsPersistent);
        s.SetInt("SoundOn", 1);
        s.SetString("SpecialTime-2", "t");
        s.Flush();
        s.SetInt("SoundOn", 0);
        s.Flush();
        // The using declaration disposes the store a second time at the end, so a repeated Dispose
        // must be harmless. Reads must also go on working afterwards.
        s.Dispose();

        Assert.Equal(0, s.GetInt("SoundOn"));
        Assert.Equal("t", s.GetString("SpecialTime-2"));
        Assert.Single(logged);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_instances_on_one_directory_keep_each_others_keys(bool firstFlushesLast)
    {
        using (var seed = Open())
            seed.SetInt("shared-before", 1);

        using (var a = Open())
        using (var b = Open())
        {
            a.SetInt("a-only", 10);
            a.SetString("both", "from A");
            b.SetInt("b-only", 20);
            b.SetString("both", "from B");
            b.SetInt("shared-before", 5); // A loaded this key too but does not rewrite it

            // The last flush decides "both". When A flushes last, "shared-before" must stay 5: a
            // store that wrote back everything it had loaded would reset it to 1.
            if (firstFlushesLast) { b.Flush(); a.Flush(); }
            else { a.Flush(); b.Flush(); }
        }

        using var s = Open();
        Assert.Equal(10, s.GetInt("a-only"));
        Assert.Equal(20, s.GetInt("b-only"));
        Assert.Equal(5, s.GetInt("shared-before"));
        Assert.Equal(firstFlushesLast ? "from A" : "from B", s.GetString("both"));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_conditional_write_is_decided_on_the_value_on_disk_in_the_same_flush()
    {
        using var a = Open();
        using var b = Open();
        a.SetInt("best", 4);
        a.Flush();

        // b still holds nothing for "best"; its other change is written all the same
        b.SetIntWhen("best", 14, stored => stored == 0 || stored > 14);
        // The condition is tested against the 4 on disk, not b's own view: 4 is neither 0 nor
        // above 14, so 14 is dropped. It no longer counts as pending, and b then reads 4.
        b.SetInt("other", 1);
        b.Flush();
        Assert.Equal(0, b.PendingCount);
        Assert.Equal(("integer", (object)4L), RawRow("best"));
        Assert.Equal(("integer", (object)1L), RawRow("other"));
        Assert.Equal(4, b.GetInt("best"));

        // Now 4 > 3 holds, so the write goes through.
        b.SetIntWhen("best", 3, stored => stored == 0 || stored > 3);
        b.Flush();
        Assert.Equal(("integer", (object)3L), RawRow("best"));
        Assert.Empty(logged);
    }

    [Fact]
    public void Int_reads_do_not_allocate()
    {
        using var s = Open();
        s.SetInt("SoundOn", 1);
        s.SetString("T-StartDigit", "250");
        // One read of each kind before measuring keeps one-time work, such as JIT compilation, out
        // of the count.
        s.GetInt("SoundOn");
        s.GetInt("T-StartDigit");
        s.GetInt("missing");

        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++)
            sum += s.GetInt("SoundOn") + s.GetInt("T-StartDigit") + s.GetInt("missing");
        long after = GC.GetAllocatedBytesForCurrentThread();

        // 1000 × (1 + 250 + 0) = 251,000, so the reads were correct as well as free of allocation.
        Assert.Equal(251_000, sum);
        Assert.Equal(0, after - before);
    }
}

[Collection(Collections.ProcessWide)]
public sealed class LogTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        // The log is closed first, because an open log file can keep its directory from being
        // deleted.
        Log.Close();
        dir.Dispose();
    }

    [Fact]
    public void Texts_are_captured_and_written_as_they_stand()
    {
        Log.Init(dir.Path, toStdErr: false);
        // The braces would break or alter the text if it were ever treated as a format string.
        string tricky = "Not Load this time {0} {Text} \"quoted\"";
        using (Log.StartCapture())
        {
            Log.Info(tricky);
            Log.Warn("Reset Count");
            Log.Error("Command CmdUpdatePlayerName called on client.", new InvalidOperationException("inner detail"));
        }
        Log.Info("after the capture ended");

        Assert.Equal(new[] { tricky, "Reset Count", "Command CmdUpdatePlayerName called on client." }, Log.CapturedLines);
        Assert.Equal(new[] { LogSeverity.Info, LogSeverity.Warn, LogSeverity.Error }, Log.CapturedEntries.Select(e => e.Level));

        // The path has to be fetched before Close, which resets FilePath to null.
        string path = Log.FilePath;
        Assert.Equal(Path.Combine(dir.Path, "zenthrall.log"), path);
        Log.Close();
        Assert.Null(Log.FilePath);

        string file = File.ReadAllText(path);
        Assert.Contains(tricky, file);
        Assert.Contains("[WRN] ", file);
        Assert.Contains("Reset Count", file);
        // The exception's message reaches the file, while the captured line above holds only the
        // text passed in.
        Assert.Contains("inner detail", file);
        Assert.Contains("after the capture ended", file);
    }

    [Fact]
    public void New_capture_starts_empty_and_logging_works_before_init_and_after_close()
    {
        using (Log.StartCapture())
            Log.Info("first");
        Log.Close();
        // Starting a capture drops the lines of the one before, and it works although Log was just
        // closed.
        using (Log.StartCapture())
            Log.Info("second");
        Assert.Equal(new[] { "second" }, Log.CapturedLines);
    }

    [Fact]
    public void Capture_is_safe_from_several_threads()
    {
        Log.Init(null, toStdErr: false);
        using (Log.StartCapture())
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++)
                    Log.Info($"{t}:{i}");
            });
        // Loop index and counter make each of the 8 × 200 texts unique, so a line lost to a race
        // would lower the count.
        Assert.Equal(1600, Log.CapturedLines.Distinct().Count());
    }
}
