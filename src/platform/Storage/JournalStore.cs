using System.Globalization;
using Microsoft.Data.Sqlite;
using static Zenthrall.Platform.Sql;

namespace Zenthrall.Platform;

/// <summary>One judged key as the journal keeps it. <see cref="Mode"/> is one of the game's constant
/// mode names (no text is made per key).</summary>
public readonly record struct JournalRow(long TimeMs, string Mode, long Game, int Place, int Expected, int Pressed, bool Correct, int Ms);

/// <summary>What the journal keeps for good about one decimal place.</summary>
public readonly record struct PlaceSummary(int Place, long Typed, long Errors, int MedianMs, long LastSeenMs, double Weakness);

/// <summary>The schedule of one block of ten decimals: its memory state and its reviews. Times are
/// UTC milliseconds.</summary>
public readonly record struct BlockRecord(int Block, double Stability, double Difficulty, long LastReviewMs, long DueMs, int Reviews, int Lapses);

/// <summary>
/// The journal of every judged key, the per-place summaries and the block schedule, in tables of
/// their own in the settings file (<c>settings.db</c>), brought in by a migration that leaves the
/// settings table as it is.
///
/// Keys are queued in memory by the frame (no allocation, no disk) and written in one transaction
/// about once a second by a writer thread of the journal's own, so a crash loses at most the last
/// second of keys; <see cref="Flush"/> (the quit path) writes what is queued at once. Every batch
/// also brings the summaries of its places up to date, which keep, for good, the times a place was
/// typed, its errors, its median key time, when it was last seen and a weakness score: a wrong key
/// adds 1, a hesitation (a right key slower than twice the player's median) adds 0.5, a key typed
/// well from memory halves it (a right key typed with the digit in view, or just after a wrong one
/// at the same place, leaves it as it is), and the score halves every 14 days on its own. Raw rows beyond
/// <see cref="RowLimit"/> are deleted oldest first (the summaries already hold them).
///
/// Nothing here throws at the game: a journal that cannot be opened or written logs once and drops
/// its keys; the game plays on.
/// </summary>
public sealed class JournalStore : IDisposable
{
    public const int SchemaVersion = 1;
    /// <summary>The columns of the CSV export.</summary>
    public const string CsvHeader = "time,mode,game,position,expected,pressed,correct,ms";
    public const int DefaultRowLimit = 2_000_000;
    /// <summary>Half-life of the weakness score, in milliseconds (14 days).</summary>
    public const double WeaknessHalfLifeMs = 14 * 86_400_000.0;
    /// <summary>Keys that a crash may lose at most: the writer's period, in milliseconds.</summary>
    public const int BatchPeriodMs = 1000;
    const int RecentKeys = 1000;
    /// <summary>The least weakness score of a place on the weak list: one error followed by two keys
    /// typed well (0.25) is off it.</summary>
    public const double MinWeakness = 0.3;
    const int HistogramBuckets = 24;
    const double HistogramBase = 80, HistogramRatio = 1.35;

    readonly object queueGate = new();   // the frame's queue
    readonly object writeGate = new();   // the connection
    /// <summary>What a key does to its place's weakness score.</summary>
    enum Effect : byte { Wrong, Hesitation, Well, None }

    /// <summary>A queued key and its effect on the weakness score (decided on the frame, where the
    /// player's median and the key before are known).</summary>
    readonly record struct Queued(JournalRow Row, Effect Effect);
    List<Queued> incoming = new(4096), outgoing = new(4096);
    readonly Dictionary<int, BlockRecord> blocks = new();
    readonly Dictionary<int, BlockRecord> blockWrites = new();
    readonly Action<string> log;
    readonly Thread writer;
    readonly AutoResetEvent queued = new(false);      // the queue went from empty to not empty
    readonly ManualResetEvent stop = new(false);
    readonly int[] recent = new int[RecentKeys];
    readonly int[] scratch = new int[RecentKeys];
    int recentCount, recentNext, sinceMedian;
    int playerMedian;
    int lastPlace; long lastGame; bool lastCorrect = true;
    SqliteConnection connection; // null: the journal could not be opened
    long nextGame;
    long rowCount;
    volatile bool stopping;
    bool disposed;
    string lastError;
    long written;

    /// <summary>Raw rows kept before the oldest are deleted.</summary>
    public long RowLimit { get; }

    /// <summary>False when the journal could not be opened: keys are dropped.</summary>
    public bool IsOpen => connection != null;

    /// <summary>Rows written to the file since the journal was opened (any thread).</summary>
    public long RowsWritten => Interlocked.Read(ref written);

    /// <summary>Raw rows in the file after the last batch.</summary>
    public long RowCount { get { lock (writeGate) return rowCount; } }

    /// <summary>Called on the writer thread after each batch with the number of rows written (tests, logs).</summary>
    public event Action<int> BatchWritten;

    JournalStore(SqliteConnection connection, long rowLimit, Action<string> log, bool startWriter)
    {
        this.connection = connection;
        this.log = log;
        RowLimit = rowLimit;
        if (connection != null)
        {
            LoadState();
            if (startWriter)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "journal writer" };
                writer.Start();
            }
        }
    }

    /// <summary>Opens the journal in <c>settings.db</c> of <paramref name="dataDir"/>, bringing the file
    /// to the current schema. Never throws: a journal that cannot be opened drops its keys.
    /// <paramref name="writerThread"/> false leaves batches to <see cref="Flush"/> (tests, tools).</summary>
    public static JournalStore Open(string dataDir, Action<string> log = null, long rowLimit = DefaultRowLimit, bool writerThread = true)
    {
        log ??= _ => { };
        string path = Path.Combine(string.IsNullOrEmpty(dataDir) ? "." : dataDir, SettingsStore.FileName);
        SqliteConnection conn = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000;");
            Scalar(conn, "PRAGMA journal_mode = WAL;");
            Exec(conn, "PRAGMA synchronous = NORMAL;");
            Migrate(conn);
        }
        catch (Exception ex)
        {
            conn?.Dispose();
            SafeLog(log, $"Journal: cannot open {path} ({ex.Message}); keys are not kept this run");
            return new JournalStore(null, rowLimit, log, false);
        }
        return new JournalStore(conn, rowLimit, log, writerThread);
    }

    /// <summary>Brings the file from its schema version (PRAGMA user_version) to <see cref="SchemaVersion"/>,
    /// one step per version, each in one transaction. Version 0 is a settings file of its own.</summary>
    static void Migrate(SqliteConnection conn)
    {
        long version = (long)Scalar(conn, "PRAGMA user_version;");
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the file has schema {version}, newer than this game's {SchemaVersion}");
        if (version < 1)
        {
            using var tx = conn.BeginTransaction(deferred: false);
            Exec(conn, """
                CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value);
                CREATE TABLE journal(
                    id INTEGER PRIMARY KEY,
                    time INTEGER NOT NULL,
                    mode TEXT NOT NULL,
                    game INTEGER NOT NULL,
                    place INTEGER NOT NULL,
                    expected INTEGER NOT NULL,
                    pressed INTEGER NOT NULL,
                    correct INTEGER NOT NULL,
                    ms INTEGER NOT NULL);
                CREATE TABLE place_summary(
                    place INTEGER PRIMARY KEY,
                    typed INTEGER NOT NULL,
                    errors INTEGER NOT NULL,
                    times BLOB NOT NULL,
                    last_seen INTEGER NOT NULL,
                    weakness REAL NOT NULL);
                CREATE INDEX place_summary_weakness ON place_summary(weakness);
                CREATE TABLE block_state(
                    block INTEGER PRIMARY KEY,
                    stability REAL NOT NULL,
                    difficulty REAL NOT NULL,
                    last_review INTEGER NOT NULL,
                    due INTEGER NOT NULL,
                    reviews INTEGER NOT NULL,
                    lapses INTEGER NOT NULL);
                PRAGMA user_version = 1;
                """, tx);
            tx.Commit();
        }
    }

    void LoadState()
    {
        lock (writeGate)
        {
            nextGame = Convert.ToInt64(Scalar(connection, "SELECT coalesce(max(game), 0) + 1 FROM journal;"));
            rowCount = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM journal;"));
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "SELECT block, stability, difficulty, last_review, due, reviews, lapses FROM block_state;";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var b = new BlockRecord(r.GetInt32(0), r.GetDouble(1), r.GetDouble(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6));
                    blocks[b.Block] = b;
                }
            }
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = $"SELECT ms FROM journal WHERE correct = 1 ORDER BY id DESC LIMIT {RecentKeys};";
                using var r = cmd.ExecuteReader();
                var ms = new List<int>();
                while (r.Read()) ms.Add(r.GetInt32(0));
                for (int i = ms.Count - 1; i >= 0; i--) Remember(ms[i]);
                playerMedian = ComputeMedian();
            }
        }
    }

    // ---- the frame's side: no allocation, no disk ----

    /// <summary>A new game id (the journal's game column). Frame thread.</summary>
    public long NewGame() => Interlocked.Increment(ref nextGame) - 1;

    /// <summary>The median time of the player's last 1,000 right keys, in milliseconds; 0 before any.
    /// Frame thread.</summary>
    public int PlayerMedianMs => playerMedian;

    /// <summary>Queues one judged key for the next batch; <paramref name="seen"/>: the digit was in
    /// view when it was typed (a hint, a step that shows it), so a right key proves no recall. Frame
    /// thread; does not allocate.</summary>
    public void Add(in JournalRow row, bool seen = false)
    {
        // The right key just after a wrong one at the same place is a recovery, not a recall.
        bool recovery = row.Correct && lastPlace == row.Place && lastGame == row.Game && !lastCorrect;
        var effect = !row.Correct ? Effect.Wrong
            : recovery || seen ? Effect.None
            : playerMedian > 0 && row.Ms > 2 * playerMedian ? Effect.Hesitation
            : Effect.Well;
        (lastPlace, lastGame, lastCorrect) = (row.Place, row.Game, row.Correct);
        if (row.Correct)
        {
            Remember(row.Ms);
            if (++sinceMedian >= 25 || playerMedian == 0) playerMedian = ComputeMedian();
        }
        if (connection == null) return;
        lock (queueGate)
        {
            incoming.Add(new Queued(row, effect));
            if (incoming.Count == 1) queued.Set();
        }
    }

    void Remember(int ms)
    {
        recent[recentNext] = ms;
        recentNext = (recentNext + 1) % RecentKeys;
        if (recentCount < RecentKeys) recentCount++;
    }

    int ComputeMedian()
    {
        sinceMedian = 0;
        if (recentCount == 0) return 0;
        Array.Copy(recent, scratch, recentCount);
        Array.Sort(scratch, 0, recentCount);
        return recentCount % 2 == 1 ? scratch[recentCount / 2] : (scratch[recentCount / 2 - 1] + scratch[recentCount / 2]) / 2;
    }

    /// <summary>The schedule of every block that has one (frame thread; kept in memory, read at open).</summary>
    public IReadOnlyDictionary<int, BlockRecord> Blocks => blocks;

    /// <summary>Sets a block's schedule now and writes it with the next batch. Frame thread.</summary>
    public void SetBlock(in BlockRecord record)
    {
        blocks[record.Block] = record;
        if (connection == null) return;
        lock (queueGate)
        {
            blockWrites[record.Block] = record;
            queued.Set();
        }
    }

    // ---- writing ----

    // The writer sleeps until a key is queued (an idle game wakes nothing), then gathers about a
    // second of keys and writes them.
    void WriterLoop()
    {
        while (!stopping)
        {
            queued.WaitOne();
            if (stopping) break;
            stop.WaitOne(BatchPeriodMs);
            if (stopping) break;
            WriteBatch();
        }
    }

    /// <summary>Writes every queued key and block now, in one transaction (any thread; the quit path).</summary>
    public void Flush() => WriteBatch();

    List<BlockRecord> blockBatch = new();

    void WriteBatch()
    {
        lock (writeGate)
        {
            if (connection == null) return;
            lock (queueGate)
            {
                (incoming, outgoing) = (outgoing, incoming);
                foreach (var b in blockWrites.Values) blockBatch.Add(b);
                blockWrites.Clear();
            }
            if (outgoing.Count == 0 && blockBatch.Count == 0) return;
            int count = outgoing.Count;
            try
            {
                using var tx = connection.BeginTransaction(deferred: false);
                WriteRows(tx);
                WriteBlocks(tx);
                tx.Commit();
                rowCount += count;
                Interlocked.Add(ref written, count);
                outgoing.Clear();
                blockBatch.Clear();
                lastError = null;
                if (rowCount > RowLimit + Math.Min(20_000, Math.Max(1, RowLimit / 100))) Compact();
            }
            catch (Exception ex)
            {
                // The rows stay queued, ahead of the newer ones, and go with the next batch (a locked
                // or full disk may clear up); at most a minute of keys waits for one that does not.
                lock (queueGate)
                {
                    outgoing.AddRange(incoming);
                    incoming.Clear();
                    (incoming, outgoing) = (outgoing, incoming);
                    if (incoming.Count > MaxWaiting) incoming.RemoveRange(0, incoming.Count - MaxWaiting);
                    foreach (var b in blockBatch) blockWrites.TryAdd(b.Block, b);
                    blockBatch.Clear();
                    queued.Set(); // try again in a second
                }
                if (ex.Message != lastError)
                {
                    lastError = ex.Message;
                    SafeLog(log, $"Journal: writing {count} key(s) failed ({ex.Message}); will retry");
                }
                return;
            }
            try { BatchWritten?.Invoke(count); } catch { }
        }
    }

    const int MaxWaiting = 60 * 50;

    SqliteCommand insert, readPlace, writePlace, writeBlock;

    void WriteRows(SqliteTransaction tx)
    {
        if (outgoing.Count == 0) return;
        insert ??= Prepare("INSERT INTO journal(time, mode, game, place, expected, pressed, correct, ms) VALUES($t, $m, $g, $p, $e, $k, $c, $ms);",
            ("$t", SqliteType.Integer), ("$m", SqliteType.Text), ("$g", SqliteType.Integer), ("$p", SqliteType.Integer),
            ("$e", SqliteType.Integer), ("$k", SqliteType.Integer), ("$c", SqliteType.Integer), ("$ms", SqliteType.Integer));
        readPlace ??= Prepare("SELECT typed, errors, times, last_seen, weakness FROM place_summary WHERE place = $p;", ("$p", SqliteType.Integer));
        writePlace ??= Prepare("INSERT OR REPLACE INTO place_summary(place, typed, errors, times, last_seen, weakness) VALUES($p, $n, $e, $h, $l, $w);",
            ("$p", SqliteType.Integer), ("$n", SqliteType.Integer), ("$e", SqliteType.Integer), ("$h", SqliteType.Blob),
            ("$l", SqliteType.Integer), ("$w", SqliteType.Real));
        insert.Transaction = readPlace.Transaction = writePlace.Transaction = tx;

        for (int i = 0; i < outgoing.Count; i++)
        {
            var r = outgoing[i].Row;
            var p = insert.Parameters;
            p[0].Value = r.TimeMs; p[1].Value = r.Mode ?? ""; p[2].Value = r.Game; p[3].Value = r.Place;
            p[4].Value = r.Expected; p[5].Value = r.Pressed; p[6].Value = r.Correct ? 1 : 0; p[7].Value = r.Ms;
            insert.ExecuteNonQuery();
        }

        // Summaries: one read and one write per place of the batch (kept objects: a batch makes
        // little garbage).
        foreach (var kept in places.Values) spare.Push(kept);
        places.Clear();
        for (int i = 0; i < outgoing.Count; i++)
        {
            var (r, effect) = outgoing[i];
            if (!places.TryGetValue(r.Place, out var s))
            {
                s = ReadSummary(r.Place);
                places[r.Place] = s;
            }
            s.Typed++;
            if (!r.Correct) s.Errors++;
            else s.AddTime(r.Ms);
            s.LastSeen = Math.Max(s.LastSeen, r.TimeMs);
            double now = s.ScoreAt(r.TimeMs);
            now = effect switch
            {
                Effect.Wrong => now + 1,
                Effect.Hesitation => now + 0.5,
                Effect.Well => now / 2,
                _ => now,
            };
            s.SetScore(now, r.TimeMs);
        }
        foreach (var (place, s) in places)
        {
            var p = writePlace.Parameters;
            p[0].Value = place; p[1].Value = s.Typed; p[2].Value = s.Errors; p[3].Value = s.Times;
            p[4].Value = s.LastSeen; p[5].Value = s.Weakness;
            writePlace.ExecuteNonQuery();
        }
    }

    readonly Dictionary<int, Summary> places = new();
    readonly Stack<Summary> spare = new();

    Summary ReadSummary(int place)
    {
        var s = spare.Count > 0 ? spare.Pop() : new Summary();
        s.Clear();
        readPlace.Parameters[0].Value = place;
        using var r = readPlace.ExecuteReader();
        if (!r.Read()) return s;
        (s.Typed, s.Errors, s.LastSeen, s.Weakness) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(3), r.GetDouble(4));
        if (r.GetBytes(2, 0, null, 0, 0) == HistogramBuckets) r.GetBytes(2, 0, s.Times, 0, HistogramBuckets);
        return s;
    }

    void WriteBlocks(SqliteTransaction tx)
    {
        if (blockBatch.Count == 0) return;
        writeBlock ??= Prepare("INSERT OR REPLACE INTO block_state(block, stability, difficulty, last_review, due, reviews, lapses) VALUES($b, $s, $d, $l, $u, $r, $x);",
            ("$b", SqliteType.Integer), ("$s", SqliteType.Real), ("$d", SqliteType.Real), ("$l", SqliteType.Integer),
            ("$u", SqliteType.Integer), ("$r", SqliteType.Integer), ("$x", SqliteType.Integer));
        writeBlock.Transaction = tx;
        foreach (var b in blockBatch)
        {
            var p = writeBlock.Parameters;
            p[0].Value = b.Block; p[1].Value = b.Stability; p[2].Value = b.Difficulty; p[3].Value = b.LastReviewMs;
            p[4].Value = b.DueMs; p[5].Value = b.Reviews; p[6].Value = b.Lapses;
            writeBlock.ExecuteNonQuery();
        }
    }

    /// <summary>Deletes the oldest raw rows beyond <see cref="RowLimit"/> (their summaries stay).</summary>
    void Compact()
    {
        try
        {
            using var tx = connection.BeginTransaction(deferred: false);
            long excess = rowCount - RowLimit;
            Exec(connection, $"DELETE FROM journal WHERE id IN (SELECT id FROM journal ORDER BY id LIMIT {excess});", tx);
            tx.Commit();
            rowCount = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM journal;"));
        }
        catch (Exception ex) { SafeLog(log, $"Journal: compacting failed ({ex.Message})"); }
    }

    SqliteCommand Prepare(string sql, params (string name, SqliteType type)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, type) in parameters) cmd.Parameters.Add(name, type);
        cmd.Prepare();
        return cmd;
    }

    /// <summary>A place's counts and time histogram while a batch updates them.</summary>
    sealed class Summary
    {
        public long Typed, Errors, LastSeen;
        /// <summary>log2 of the weakness score plus the time in half-lives: orders places by their score
        /// at any later moment, as every score halves at the same pace.</summary>
        public double Weakness = double.NegativeInfinity;
        public byte[] Times = new byte[HistogramBuckets];

        public void Clear()
        {
            Typed = Errors = LastSeen = 0;
            Weakness = double.NegativeInfinity;
            Array.Clear(Times);
        }

        public double ScoreAt(long timeMs) => double.IsNegativeInfinity(Weakness) ? 0 : Math.Pow(2, Weakness - timeMs / WeaknessHalfLifeMs);
        public void SetScore(double score, long timeMs) =>
            Weakness = score < 1e-6 ? double.NegativeInfinity : Math.Log2(score) + timeMs / WeaknessHalfLifeMs;

        public void AddTime(int ms)
        {
            int b = Bucket(ms);
            if (Times[b] == 255)
                for (int i = 0; i < Times.Length; i++) Times[i] = (byte)(Times[i] / 2); // keeps the shape, hence the median
            Times[b]++;
        }
    }

    static int Bucket(int ms) => ms <= HistogramBase ? 0
        : Math.Min(HistogramBuckets - 1, 1 + (int)(Math.Log(ms / HistogramBase) / Math.Log(HistogramRatio)));

    /// <summary>The median of a time histogram, at the geometric middle of its bucket; 0 when empty.</summary>
    static int MedianOf(byte[] times)
    {
        int total = 0;
        foreach (var t in times) total += t;
        if (total == 0) return 0;
        int seen = 0;
        for (int b = 0; b < times.Length; b++)
        {
            seen += times[b];
            if (seen * 2 >= total)
            {
                if (b == 0) return (int)HistogramBase;
                double lo = HistogramBase * Math.Pow(HistogramRatio, b - 1), hi = lo * HistogramRatio;
                return (int)Math.Round(Math.Sqrt(lo * hi));
            }
        }
        return 0;
    }

    // ---- reads ----

    /// <summary>The <paramref name="count"/> places with the highest weakness score at <paramref name="nowMs"/>
    /// that is at least <paramref name="minScore"/>, weakest first.</summary>
    public List<PlaceSummary> WeakestPlaces(int count, long nowMs, double minScore = MinWeakness)
    {
        var list = new List<PlaceSummary>(count);
        lock (writeGate)
        {
            if (connection == null) return list;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT place, typed, errors, times, last_seen, weakness FROM place_summary WHERE weakness >= $min ORDER BY weakness DESC LIMIT $n;";
                cmd.Parameters.AddWithValue("$min", Math.Log2(minScore) + nowMs / WeaknessHalfLifeMs);
                cmd.Parameters.AddWithValue("$n", count);
                using var r = cmd.ExecuteReader();
                while (r.Read()) list.Add(ToSummary(r, nowMs));
            }
            catch (Exception ex) { SafeLog(log, $"Journal: reading the weak places failed ({ex.Message})"); }
        }
        return list;
    }

    /// <summary>The summary of one place, or null when it was never typed.</summary>
    public PlaceSummary? Place(int place, long nowMs)
    {
        lock (writeGate)
        {
            if (connection == null) return null;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT place, typed, errors, times, last_seen, weakness FROM place_summary WHERE place = $p;";
            cmd.Parameters.AddWithValue("$p", place);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ToSummary(r, nowMs) : null;
        }
    }

    static PlaceSummary ToSummary(SqliteDataReader r, long nowMs)
    {
        double w = r.GetDouble(5);
        double score = double.IsNegativeInfinity(w) ? 0 : Math.Pow(2, w - nowMs / WeaknessHalfLifeMs);
        return new PlaceSummary(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), MedianOf((byte[])r.GetValue(3)), r.GetInt64(4), score);
    }

    /// <summary>Every raw row in the order written, for the export (writes what is queued first).</summary>
    public IEnumerable<JournalRow> Rows()
    {
        Flush();
        lock (writeGate)
        {
            if (connection == null) yield break;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT time, mode, game, place, expected, pressed, correct, ms FROM journal ORDER BY id;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                yield return new JournalRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6) != 0, r.GetInt32(7));
        }
    }

    /// <summary>Writes every raw row to <paramref name="path"/> as CSV
    /// (<c>time,mode,game,position,expected,pressed,correct,ms</c>; time in UTC milliseconds, correct
    /// 1 or 0). Returns the number of rows; throws when the file cannot be written (and leaves no
    /// half-written file behind).</summary>
    public long ExportCsv(string path)
    {
        long n = 0;
        bool made = false;
        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            made = true;
            using var text = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
            using var csv = new CsvHelper.CsvWriter(text, new CsvHelper.Configuration.CsvConfiguration(CultureInfo.InvariantCulture) { NewLine = "\n" });
            foreach (var h in CsvHeader.Split(',')) csv.WriteField(h);
            csv.NextRecord();
            foreach (var r in Rows())
            {
                csv.WriteField(r.TimeMs); csv.WriteField(r.Mode); csv.WriteField(r.Game); csv.WriteField(r.Place);
                csv.WriteField(r.Expected); csv.WriteField(r.Pressed); csv.WriteField(r.Correct ? 1 : 0); csv.WriteField(r.Ms);
                csv.NextRecord();
                n++;
            }
        }
        catch
        {
            if (made) try { File.Delete(path); } catch { }
            throw;
        }
        return n;
    }

    /// <summary>Writes what is queued, stops the writer and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping = true;
        stop.Set();
        queued.Set();
        writer?.Join(5000);
        WriteBatch();
        lock (writeGate)
        {
            foreach (var c in new[] { insert, readPlace, writePlace, writeBlock }) c?.Dispose();
            try { connection?.Dispose(); } catch { }
            connection = null;
        }
        queued.Dispose();
        stop.Dispose();
    }
}
