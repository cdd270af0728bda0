/*
 * Tests JournalStore against real SQLite files, each in a TempFolder that is deleted afterwards.
 * Most tests open the store with writerThread: false and call Flush themselves, so the moment of
 * writing is fixed; the batch test leaves the thread on and waits for it. Count and QuickCheck
 * look at settings.db through connections of their own, which shows what has reached the file and
 * not what the store holds in memory. The settings and the journal share that one file, so the
 * migration tests check both.
 */
using Microsoft.Data.Sqlite;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Learn;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep tests that run at the same time out of each other's
    /// folders. The field is set before the constructor body runs, which then creates the folder.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zenthrall-journal-" + Guid.NewGuid().ToString("N")[..8]);
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A folder that cannot be deleted, for example because a file in it is still open, stays
    /// behind without failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}

public class JournalStoreTests
{
    const long Day = 86_400_000;
    static readonly long T0 = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    internal static string Fixture(string name) => Path.Combine(RepoPaths.Root, "tests", "Learn", "Fixtures", name);

    /// <summary>
    /// Builds a key that expects 3 and, when wrong, pressed 7. A time of 0 stands for T0, so a row
    /// at time 0 cannot be made with it.
    /// </summary>
    static JournalRow Key(int place, bool correct = true, int ms = 400, long time = 0, long game = 1, string mode = "challenge") =>
        new(time == 0 ? T0 : time, mode, game, place, 3, correct ? 3 : 7, correct, ms);

    /// <summary>
    /// Reads through a separate read-only connection. Pooling is off so that disposing it closes
    /// the file, which would otherwise block the folder's removal on Windows. The conversion also
    /// accepts text, so a setting stored as "73" comes back as 73.
    /// </summary>
    static long Count(string dir, string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public void A_settings_file_of_the_version_before_the_journal_keeps_every_setting_and_record_and_gains_the_journal()
    {
        using var dir = new TempFolder();
        File.Copy(Fixture("settings-before-journal.db"), dir.File("settings.db"));

        // Both stores are open on the same file at once and both write to it, as the row and the
        // setting below show.
        using (var settings = SettingsStore.Open(dir.Path))
        using (var journal = JournalStore.Open(dir.Path, writerThread: false))
        {
            Assert.True(journal.IsOpen);
            journal.Add(Key(1));
            journal.Flush();
            settings.SetInt("SoundOn", 0);
        }
        using (var settings = SettingsStore.Open(dir.Path))
        {
            // SoundOn has the value set above; the other entries must come through the migration
            // unchanged.
            var expected = new (string key, string value)[]
            {
                ("GameInitialized", "1"), ("GameLanguage", "1"), ("BestTime-1-100", "73"), ("BestTime-1-5000", "412"),
                ("BestTime-201-50", "38"), ("SoundOn", "0"), ("ComputerKeyboard", "1"), ("PageNumber", "17"), ("GroupLength", "5"),
                ("SpecialTime0", "12/24/2026 18:00:00"),
            };
            foreach (var (key, value) in expected) Assert.Equal(value, settings.GetString(key));
        }
        Assert.Equal(1, Count(dir.Path, "PRAGMA user_version;"));
        Assert.Equal(1, Count(dir.Path, "SELECT count(*) FROM journal;"));
        // Ten is the number of entries expected above: setting SoundOn replaced its row and added
        // none.
        Assert.Equal(10, Count(dir.Path, "SELECT count(*) FROM settings;"));
        Assert.Equal("ok", QuickCheck(dir.Path));

        // opened again, the journal keeps its rows and migrates nothing twice
        using (var journal = JournalStore.Open(dir.Path, writerThread: false))
        {
            Assert.Equal(1, journal.RowCount);
            // The stored row belongs to game 1, so the next game is number 2 even in a newly
            // opened journal.
            Assert.Equal(2, journal.NewGame());
        }
    }

    [Fact]
    public void The_program_opens_a_settings_file_of_the_version_before_the_journal_and_keeps_it()
    {
        using var dir = new TempFolder();
        File.Copy(Fixture("settings-before-journal.db"), dir.File("settings.db"));
        var log = new System.Text.StringBuilder();
        // Launches the program as a process of its own on the copied file, so the migration is
        // tested along the real start and quit.
        using var app = Zenthrall.Tests.EndToEnd.AppProcess.Launch(null, new[] { "--headless", "--quit-after-frames", "5" }, dir.Path, log);
        Assert.True(app.WaitForExit(60_000), log.ToString());
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain("Journal:", log.ToString()); // opened and migrated without a word
        Assert.Equal(1, Count(dir.Path, "PRAGMA user_version;"));
        Assert.Equal(10, Count(dir.Path, "SELECT count(*) FROM settings;"));
        Assert.Equal(73, Count(dir.Path, "SELECT value FROM settings WHERE key = 'BestTime-1-100';"));
        Assert.Equal(1, Count(dir.Path, "SELECT value FROM settings WHERE key = 'GameLanguage';"));
        // No key was typed, so the count is 0; had the table not been created, the query would
        // throw.
        Assert.Equal(0, Count(dir.Path, "SELECT count(*) FROM journal;"));
    }

    /// <summary>
    /// SQLite answers the integrity check with the single row "ok" when it finds nothing wrong,
    /// otherwise with a description of the problem, which then shows in the failed assertion.
    /// </summary>
    internal static string QuickCheck(string dir)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return (string)cmd.ExecuteScalar();
    }

    [Fact]
    public void Keys_reach_the_file_in_a_batch_within_about_a_second_and_all_of_them_at_the_quit()
    {
        using var dir = new TempFolder();
        var journal = JournalStore.Open(dir.Path);
        var batches = new List<int>();
        // The handler can run on the writer's thread while the test reads the list, hence the lock
        // on both sides.
        journal.BatchWritten += n => { lock (batches) batches.Add(n); };
        for (int p = 1; p <= 30; p++) journal.Add(Key(p));
        Assert.Equal(0, Count(dir.Path, "SELECT count(*) FROM journal;")); // not on the frame
        // Polls for up to five seconds instead of sleeping a fixed time, so a slow machine does
        // not fail the test and a fast one does not wait.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (journal.RowsWritten < 30 && clock.ElapsedMilliseconds < 5000) Thread.Sleep(20);
        Assert.Equal(30, Count(dir.Path, "SELECT count(*) FROM journal;"));
        // Only the sum is checked, as the 30 rows may arrive in more than one batch.
        lock (batches) Assert.Equal(30, batches.Sum());

        for (int p = 31; p <= 35; p++) journal.Add(Key(p));
        journal.Dispose(); // the quit path
        // The total shows that Dispose wrote the waiting keys; 35 distinct places show that none
        // was lost while another was written twice.
        Assert.Equal(35, Count(dir.Path, "SELECT count(*) FROM journal;"));
        Assert.Equal(35, Count(dir.Path, "SELECT count(DISTINCT place) FROM journal;"));
    }

    [Fact]
    public void Summaries_count_the_keys_of_a_place_keep_its_median_and_last_seen_and_weigh_recent_errors_more()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        // place 5: typed 6 times, 2 of them wrong, the right ones 300, 400, 500, 2000 ms
        journal.Add(Key(5, ms: 300, time: T0));
        journal.Add(Key(5, correct: false, ms: 900, time: T0 + 1));
        journal.Add(Key(5, ms: 400, time: T0 + 2));
        journal.Add(Key(5, correct: false, ms: 900, time: T0 + 3));
        journal.Add(Key(5, ms: 500, time: T0 + 4));
        journal.Add(Key(5, ms: 2000, time: T0 + 5));
        journal.Flush();
        var s = journal.Place(5, T0 + 5).Value;
        Assert.Equal((6L, 2L, T0 + 5), (s.Typed, s.Errors, s.LastSeenMs));
        // The right keys have a true median of 450 ms; with the two wrong ones at 900 ms counted
        // in, it would be 700, outside this range.
        Assert.InRange(s.MedianMs, 350, 600); // the histogram holds it to about a third
        Assert.Null(journal.Place(6, T0));

        // an error 28 days ago weighs a quarter of one today
        journal.Add(Key(7, correct: false, time: T0 - 28 * Day));
        journal.Add(Key(8, correct: false, time: T0));
        journal.Flush();
        Assert.Equal(0.25, journal.Place(7, T0).Value.Weakness, 3);
        Assert.Equal(1.0, journal.Place(8, T0).Value.Weakness, 3);
        // the right key just after the wrong one is a recovery; a key typed well after it halves the score
        journal.Add(Key(8, ms: 300, time: T0));
        journal.Flush();
        Assert.Equal(1.0, journal.Place(8, T0).Value.Weakness, 3);
        // A key on place 9 comes between, so the next right key on 8 no longer follows its own
        // error directly. These keys all carry the time T0, so it is their order that counts, not
        // the clock.
        journal.Add(Key(9, ms: 300, time: T0));
        journal.Add(Key(8, ms: 300, time: T0));
        journal.Flush();
        Assert.Equal(0.5, journal.Place(8, T0).Value.Weakness, 3);
    }

    [Fact]
    public void Beyond_the_row_limit_the_oldest_rows_go_and_the_summaries_keep_them()
    {
        using var dir = new TempFolder();
        // The 25 batches of 10 make 250 rows with times T0 to T0 + 249, well over the limit of
        // 100.
        using var journal = JournalStore.Open(dir.Path, rowLimit: 100, writerThread: false);
        for (int batch = 0; batch < 25; batch++)
        {
            for (int i = 0; i < 10; i++) journal.Add(Key(1 + i, correct: i != 3, time: T0 + batch * 10 + i));
            journal.Flush();
        }
        // The trimming may lag by up to two rows. With 102 rows kept, the oldest is 250 - 102 =
        // 148 ms after T0, which gives the bound on min(time) below.
        Assert.InRange(journal.RowCount, 100, 102);
        Assert.Equal(journal.RowCount, Count(dir.Path, "SELECT count(*) FROM journal;"));
        // the newest rows are the ones kept
        Assert.Equal(T0 + 249, Count(dir.Path, "SELECT max(time) FROM journal;"));
        Assert.True(Count(dir.Path, "SELECT min(time) FROM journal;") >= T0 + 148);
        Assert.Equal(250, Count(dir.Path, "SELECT sum(typed) FROM place_summary;"));
        // Place 4 is the key with i == 3, wrong once in each of the 25 batches, so its errors
        // outlive the rows that were trimmed.
        Assert.Equal(25, journal.Place(4, T0).Value.Errors);
    }

    [Fact]
    public void The_export_writes_every_row_as_csv_and_a_path_that_cannot_be_written_is_an_error_that_leaves_no_file()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        journal.Add(new JournalRow(T0, "challenge", 1, 1, 1, 1, true, 812));
        journal.Add(new JournalRow(T0 + 900, "challenge", 1, 2, 4, 7, false, 900));
        journal.Add(new JournalRow(T0 + 1500, "review", 2, 11, 5, 5, true, 0));
        // No Flush comes first: the export has to include rows that were only just added.
        Assert.Equal(3, journal.ExportCsv(dir.File("keys.csv")));
        Assert.Equal(new[]
        {
            "time,mode,game,position,expected,pressed,correct,ms",
            $"{T0},challenge,1,1,1,1,1,812",
            $"{T0 + 900},challenge,1,2,4,7,0,900",
            $"{T0 + 1500},review,2,11,5,5,1,0",
        }, File.ReadAllLines(dir.File("keys.csv")));

        Assert.ThrowsAny<Exception>(() => journal.ExportCsv(Path.Combine(dir.Path, "no-such-folder", "keys.csv")));
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "no-such-folder")));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_a_journal_that_drops_its_keys_and_says_so_once()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.db"), "this is not a database, and long enough to have a header");
        var lines = new List<string>();
        using var journal = JournalStore.Open(dir.Path, lines.Add);
        Assert.False(journal.IsOpen);
        // Add, Flush and the query must all pass quietly on a journal that is not open; the single
        // line is the one message for the whole run.
        journal.Add(Key(1));
        journal.Flush();
        Assert.Empty(journal.WeakestPlaces(20, T0));
        Assert.Single(lines);
    }
}
