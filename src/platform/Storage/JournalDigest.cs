using Microsoft.Data.Sqlite;
using static Zenthrall.Platform.Sql;

namespace Zenthrall.Platform;

/// <summary>One game of the journal, summed up. <see cref="KnownRun"/>: right keys from its first
/// place before its first wrong key.</summary>
public record struct GameDigest(long Game, string Mode, long StartMs, long EndMs, int FirstPlace, int LastPlace,
    int Keys, int Right, int KnownRun, bool Broken, long KeyMs);

/// <summary>A wrong digit typed for a place, and how often.</summary>
public readonly record struct Confusion(int Place, int Expected, int Pressed, int Count);

/// <summary>What the journal holds about one place for the mistake map.</summary>
public readonly record struct PlaceMarks(int Place, int Errors, int Hesitations);

/// <summary>
/// Sums up the journal for the progress screen and the mistake map: one row per game, the wrong
/// digits typed per place, and the errors and hesitations per place, in tables of their own in the
/// settings file. It reads only the journal rows written since it last looked (by row id), so
/// opening the progress screen never reads the whole journal again; the raw rows the journal drops
/// beyond its limit stay summed up here.
///
/// A hesitation is a right key slower than twice the median of the player's last 1,000 right keys
/// (the median is brought up to date every 250 keys). Thread-safe: <see cref="CatchUp"/> may run
/// on the journal's writer thread while the frame reads.
/// </summary>
public sealed class JournalDigest : IDisposable
{
    const int RecentKeys = 1000, MedianEvery = 250;

    readonly object gate = new();
    readonly Action<string> log;
    SqliteConnection connection;
    long lastId;
    readonly List<GameDigest> games = new();
    readonly Dictionary<long, int> gameIndex = new();
    readonly Dictionary<(int place, int expected, int pressed), int> confusions = new();
    readonly int[] recent = new int[RecentKeys];
    readonly int[] scratch = new int[RecentKeys];
    int recentCount, recentNext, sinceMedian, median;

    /// <summary>Raised (on the thread that caught up) after new rows were summed up.</summary>
    public event Action Changed;

    /// <summary>Journal rows summed up so far (for tests and the bench).</summary>
    public long LastId { get { lock (gate) return lastId; } }

    JournalDigest(SqliteConnection connection, Action<string> log)
    {
        this.connection = connection;
        this.log = log ?? (_ => { });
    }

    /// <summary>Opens the digest beside the journal in <c>settings.db</c> of <paramref name="dataDir"/>
    /// (the journal must have made its tables). Never throws: a digest that cannot be opened is empty.</summary>
    public static JournalDigest Open(string dataDir, Action<string> log = null)
    {
        string path = Path.Combine(string.IsNullOrEmpty(dataDir) ? "." : dataDir, SettingsStore.FileName);
        SqliteConnection conn = null;
        var digest = new JournalDigest(null, log);
        try
        {
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5,
            }.ToString());
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000;");
            Exec(conn, """
                CREATE TABLE IF NOT EXISTS digest_state(id INTEGER PRIMARY KEY CHECK (id = 1), last_row INTEGER NOT NULL, median INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS digest_game(
                    game INTEGER PRIMARY KEY, mode TEXT NOT NULL, start INTEGER NOT NULL, end INTEGER NOT NULL,
                    first_place INTEGER NOT NULL, last_place INTEGER NOT NULL, keys INTEGER NOT NULL, right INTEGER NOT NULL,
                    known_run INTEGER NOT NULL, broken INTEGER NOT NULL, key_ms INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS digest_confusion(
                    place INTEGER NOT NULL, expected INTEGER NOT NULL, pressed INTEGER NOT NULL, n INTEGER NOT NULL,
                    PRIMARY KEY(place, expected, pressed));
                CREATE TABLE IF NOT EXISTS digest_place(place INTEGER PRIMARY KEY, errors INTEGER NOT NULL, hesitations INTEGER NOT NULL);
                """);
            digest.connection = conn;
            digest.Load();
        }
        catch (Exception ex)
        {
            conn?.Dispose();
            digest.connection = null;
            digest.games.Clear(); digest.gameIndex.Clear(); digest.confusions.Clear();
            try { digest.log($"Progress: cannot read the journal's summary ({ex.Message})"); } catch { }
        }
        return digest;
    }

    void Load()
    {
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT last_row, median FROM digest_state WHERE id = 1;";
            using var r = cmd.ExecuteReader();
            if (r.Read()) { lastId = r.GetInt64(0); median = r.GetInt32(1); }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT game, mode, start, end, first_place, last_place, keys, right, known_run, broken, key_ms FROM digest_game ORDER BY game;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var g = new GameDigest(r.GetInt64(0), string.Intern(r.GetString(1)), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5),
                    r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt64(9) != 0, r.GetInt64(10));
                gameIndex[g.Game] = games.Count;
                games.Add(g);
            }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT place, expected, pressed, n FROM digest_confusion;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) confusions[(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2))] = r.GetInt32(3);
        }
    }

    /// <summary>Sums up the journal rows written since the last call (any thread).</summary>
    public void CatchUp()
    {
        lock (gate)
        {
            if (connection == null) return;
            try
            {
                var changedGames = new HashSet<long>();
                var changedConfusions = new HashSet<(int, int, int)>();
                var placeDelta = new Dictionary<int, (int errors, int hesitations)>();
                long newLast = lastId;
                using (var cmd = connection.CreateCommand())
                {
                    cmd.CommandText = "SELECT id, time, mode, game, place, expected, pressed, correct, ms FROM journal WHERE id > $last ORDER BY id;";
                    cmd.Parameters.AddWithValue("$last", lastId);
                    using var r = cmd.ExecuteReader();
                    string lastMode = null;
                    while (r.Read())
                    {
                        newLast = r.GetInt64(0);
                        string mode = r.GetString(2);
                        if (mode != lastMode) lastMode = string.Intern(mode);
                        var row = new JournalRow(r.GetInt64(1), lastMode, r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt64(7) != 0, r.GetInt32(8));
                        Add(row, changedGames, changedConfusions, placeDelta);
                    }
                }
                if (newLast == lastId) return;
                using (var tx = connection.BeginTransaction(deferred: false))
                {
                    Write(tx, changedGames, changedConfusions, placeDelta, newLast);
                    tx.Commit();
                }
                lastId = newLast;
            }
            catch (Exception ex)
            {
                try { log($"Progress: summing up the journal failed ({ex.Message})"); } catch { }
                ReloadAfterFailure();
                return;
            }
        }
        try { Changed?.Invoke(); } catch { }
    }

    void ReloadAfterFailure()
    {
        games.Clear(); gameIndex.Clear(); confusions.Clear(); lastId = 0;
        try { Load(); } catch { }
    }

    void Add(in JournalRow row, HashSet<long> changedGames, HashSet<(int, int, int)> changedConfusions, Dictionary<int, (int, int)> placeDelta)
    {
        if (!gameIndex.TryGetValue(row.Game, out int i))
        {
            i = games.Count;
            gameIndex[row.Game] = i;
            games.Add(new GameDigest(row.Game, row.Mode, row.TimeMs - row.Ms, row.TimeMs, row.Place, row.Place, 0, 0, 0, false, 0));
        }
        var g = games[i];
        g.Keys++;
        g.EndMs = Math.Max(g.EndMs, row.TimeMs);
        g.LastPlace = row.Place;
        g.KeyMs += row.Ms;
        placeDelta.TryGetValue(row.Place, out var d);
        if (row.Correct)
        {
            g.Right++;
            if (!g.Broken) g.KnownRun++;
            if (median > 0 && row.Ms > 2 * median) d.Item2++;
            recent[recentNext] = row.Ms;
            recentNext = (recentNext + 1) % RecentKeys;
            if (recentCount < RecentKeys) recentCount++;
            if (++sinceMedian >= MedianEvery || median == 0) Median();
        }
        else
        {
            g.Broken = true;
            d.Item1++;
            var key = (row.Place, row.Expected, row.Pressed);
            confusions[key] = confusions.GetValueOrDefault(key) + 1;
            changedConfusions.Add(key);
        }
        if (d.Item1 != 0 || d.Item2 != 0) placeDelta[row.Place] = d;
        games[i] = g;
        changedGames.Add(row.Game);
    }

    void Median()
    {
        sinceMedian = 0;
        Array.Copy(recent, scratch, recentCount);
        Array.Sort(scratch, 0, recentCount);
        median = recentCount % 2 == 1 ? scratch[recentCount / 2] : (scratch[recentCount / 2 - 1] + scratch[recentCount / 2]) / 2;
    }

    void Write(SqliteTransaction tx, HashSet<long> changedGames, HashSet<(int, int, int)> changedConfusions, Dictionary<int, (int errors, int hesitations)> placeDelta, long newLast)
    {
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO digest_game VALUES($g, $m, $s, $e, $f, $l, $k, $r, $n, $b, $ms);";
            var p = new[] { "$g", "$m", "$s", "$e", "$f", "$l", "$k", "$r", "$n", "$b", "$ms" }.Select(n => cmd.Parameters.Add(n, SqliteType.Integer)).ToArray();
            p[1].SqliteType = SqliteType.Text;
            cmd.Prepare();
            foreach (var id in changedGames)
            {
                var g = games[gameIndex[id]];
                p[0].Value = g.Game; p[1].Value = g.Mode ?? ""; p[2].Value = g.StartMs; p[3].Value = g.EndMs; p[4].Value = g.FirstPlace;
                p[5].Value = g.LastPlace; p[6].Value = g.Keys; p[7].Value = g.Right; p[8].Value = g.KnownRun; p[9].Value = g.Broken ? 1 : 0; p[10].Value = g.KeyMs;
                cmd.ExecuteNonQuery();
            }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO digest_confusion VALUES($p, $e, $k, $n);";
            var p = new[] { "$p", "$e", "$k", "$n" }.Select(n => cmd.Parameters.Add(n, SqliteType.Integer)).ToArray();
            cmd.Prepare();
            foreach (var key in changedConfusions)
            {
                p[0].Value = key.Item1; p[1].Value = key.Item2; p[2].Value = key.Item3; p[3].Value = confusions[key];
                cmd.ExecuteNonQuery();
            }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO digest_place VALUES($p, $e, $h) ON CONFLICT(place) DO UPDATE SET errors = errors + $e, hesitations = hesitations + $h;";
            var p = new[] { "$p", "$e", "$h" }.Select(n => cmd.Parameters.Add(n, SqliteType.Integer)).ToArray();
            cmd.Prepare();
            foreach (var (place, d) in placeDelta)
            {
                p[0].Value = place; p[1].Value = d.errors; p[2].Value = d.hesitations;
                cmd.ExecuteNonQuery();
            }
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO digest_state VALUES(1, $l, $m);";
            cmd.Parameters.AddWithValue("$l", newLast);
            cmd.Parameters.AddWithValue("$m", median);
            cmd.ExecuteNonQuery();
        }
    }

    // ---- reads (any thread; copies) ----

    /// <summary>Every game summed up, in the order they began.</summary>
    public List<GameDigest> Games() { lock (gate) return new List<GameDigest>(games); }

    /// <summary>The <paramref name="count"/> most frequent wrong digits at one place, most frequent first
    /// (ties: the lower place first).</summary>
    public List<Confusion> TopConfusions(int count, int place = 0)
    {
        lock (gate)
        {
            var list = new List<Confusion>();
            foreach (var (k, n) in confusions)
                if (place == 0 || k.place == place) list.Add(new Confusion(k.place, k.expected, k.pressed, n));
            list.Sort((a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : a.Place != b.Place ? a.Place.CompareTo(b.Place) : a.Pressed.CompareTo(b.Pressed));
            if (list.Count > count) list.RemoveRange(count, list.Count - count);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the marks of the places from <paramref name="first"/>
    /// to <paramref name="last"/> that have any (ascending).</summary>
    public void Marks(int first, int last, List<PlaceMarks> into)
    {
        into.Clear();
        lock (gate)
        {
            if (connection == null) return;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT place, errors, hesitations FROM digest_place WHERE place BETWEEN $a AND $b ORDER BY place;";
                cmd.Parameters.AddWithValue("$a", first);
                cmd.Parameters.AddWithValue("$b", last);
                using var r = cmd.ExecuteReader();
                while (r.Read()) into.Add(new PlaceMarks(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
            }
            catch (Exception ex) { try { log($"Progress: reading the marks failed ({ex.Message})"); } catch { } }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { connection?.Dispose(); } catch { }
            connection = null;
        }
    }
}
