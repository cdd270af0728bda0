using Zenthrall.Platform;
using Zenthrall.Progress;
using Zenthrall.Tests.Game;
using Zenthrall.Tests.Learn;

namespace Zenthrall.Tests.Progress;

/// <summary>
/// A journal of 30 sessions written through the real journal and summed up by its digest. Each
/// session is (days before today, mode, first place, right keys before its one wrong key, right keys
/// after it); every key takes 400 ms but the one at the session's fifth place, which takes 5 s (a
/// hesitation).
/// </summary>
public class ProgressDataTests
{
    static readonly DateTime Noon = new(2026, 6, 17, 12, 0, 0, DateTimeKind.Utc); // a Wednesday
    static long NowMs => new DateTimeOffset(Noon).ToUnixTimeMilliseconds();

    public static readonly (int daysAgo, string mode, int first, int right, int after)[] Sessions = BuildSessions();

    static (int, string, int, int, int)[] BuildSessions()
    {
        var list = new List<(int, string, int, int, int)>();
        // twenty older sessions, every third day from 80 days back: challenges from decimal 1 whose
        // known run grows by 2 a session, and every fourth a training game
        for (int i = 0; i < 20; i++)
            list.Add((80 - 3 * i, i % 4 == 3 ? "training" : "challenge", 1, 10 + 2 * i, 3));
        // the last week: on six of its seven days (none four days ago)
        list.Add((6, "challenge", 1, 30, 0));
        list.Add((5, "challenge", 1, 12, 2));
        list.Add((5, "challenge", 1, 44, 1));   // the better of the day
        list.Add((3, "challenge", 101, 20, 0)); // not from decimal 1: no known run
        list.Add((2, "training", 1, 60, 0));    // training: no known run
        list.Add((1, "challenge", 1, 33, 5));
        list.Add((1, "match", 1, 36, 0));       // a match counts
        list.Add((0, "challenge", 1, 12, 0));
        list.Add((0, "challenge", 1, 12, 0));
        list.Add((0, "challenge", 1, 12, 0));
        return list.ToArray();
    }

    static int Digit(int place) => GameFixture.Pi[place - 1] - '0';

    /// <summary>Writes the fixture into a journal in <paramref name="dir"/> and sums it up.</summary>
    internal static JournalDigest WriteFixture(string dir)
    {
        using (var journal = JournalStore.Open(dir, writerThread: false))
        {
            foreach (var (daysAgo, mode, first, right, after) in Sessions)
            {
                long t = NowMs - daysAgo * 86_400_000L - 3_600_000; // an hour before noon
                long game = journal.NewGame();
                int place = first;
                void Key(bool correct)
                {
                    int ms = place - first == 4 && correct ? 5000 : 400;
                    t += ms;
                    int expected = Digit(place);
                    journal.Add(new JournalRow(t, mode, game, place, expected, correct ? expected : (expected + 1) % 10, correct, ms));
                    if (correct) place++;
                }
                for (int k = 0; k < right; k++) Key(true);
                Key(false);
                for (int k = 0; k < after; k++) Key(true);
            }
            journal.Flush();
        }
        var digest = JournalDigest.Open(dir);
        digest.CatchUp();
        return digest;
    }

    static ProgressData Build(JournalDigest digest, IReadOnlyDictionary<int, BlockRecord> blocks = null, IEnumerable<BestRecord> records = null) =>
        ProgressData.Build(digest.Games(), blocks ?? new Dictionary<int, BlockRecord>(), _ => 0.9, records ?? [], NowMs, TimeZoneInfo.Utc);

    [Fact]
    public void Known_run_per_day_streak_and_calendar_come_from_the_sessions()
    {
        using var dir = new TempFolder();
        using var digest = WriteFixture(dir.Path);
        var data = Build(digest);

        // the known run: the best right keys from decimal 1 before a mistake, per day, challenge and match only
        var expected = Sessions
            .Where(s => s.first == 1 && s.mode is "challenge" or "match")
            .GroupBy(s => DateOnly.FromDateTime(Noon).AddDays(-s.daysAgo))
            .OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Max(s => s.right)))
            .ToList();
        Assert.Equal(expected, data.KnownRun);
        Assert.Equal((DateOnly.FromDateTime(Noon).AddDays(-5), 44), data.KnownRun[^3]);
        Assert.Equal(46, data.BestKnownRun); // the nineteenth older session (the twentieth, 48, was training)

        // forgiving streak: six of the last seven days, though four days ago had none
        Assert.Equal(6, data.StreakCount);
        Assert.Equal(Sessions.Select(s => s.daysAgo).Distinct().Count(), data.DaysPractised);
        Assert.Equal(30, data.TotalGames);

        // the calendar: the last column holds today (a Wednesday: row 2), later days are -1
        int Keys(int daysAgo) => Sessions.Where(s => s.daysAgo == daysAgo).Sum(s => s.right + 1 + s.after);
        Assert.Equal(Keys(0), data.Calendar[25, 2]);
        Assert.Equal(3 * 13, data.Calendar[25, 2]);
        Assert.Equal(-1, data.Calendar[25, 3]);
        Assert.Equal(-1, data.Calendar[25, 6]);
        Assert.Equal(Keys(5), data.Calendar[24, 4]);   // last Friday
        Assert.Equal(0, data.Calendar[24, 5]);         // four days ago: none
        Assert.Equal(Keys(80), data.Calendar[13, 6]);  // 80 days back: the Sunday twelve weeks before this one
        Assert.Equal(Sessions.Where(s => s.daysAgo <= 25 * 7 + 2).Sum(s => s.right + 1 + s.after),
            Enumerable.Range(0, 26).Sum(w => Enumerable.Range(0, 7).Sum(r => Math.Max(0, data.Calendar[w, r]))));
        Assert.Equal(Sessions.GroupBy(s => s.daysAgo).Max(g => g.Sum(s => s.right + 1 + s.after)), data.CalendarMax);
    }

    [Fact]
    public void Confusions_and_marks_count_each_wrong_digit_at_its_place()
    {
        using var dir = new TempFolder();
        using var digest = WriteFixture(dir.Path);

        var confusions = digest.TopConfusions(10);
        // the wrong key of a session is typed for the place after its right keys
        var expected = Sessions
            .GroupBy(s => s.first + s.right)
            .Select(g => new Confusion(g.Key, Digit(g.Key), (Digit(g.Key) + 1) % 10, g.Count()))
            .OrderByDescending(c => c.Count).ThenBy(c => c.Place)
            .Take(10)
            .ToList();
        Assert.Equal(expected, confusions);
        Assert.Equal(new Confusion(13, Digit(13), (Digit(13) + 1) % 10, 5), confusions[0]); // 12 right: five times
        Assert.Equal([confusions[0]], digest.TopConfusions(10, place: 13));

        var marks = new List<PlaceMarks>();
        digest.Marks(1, 200, marks);
        // every session hesitates at its fifth place; each place with a wrong key has as many errors as sessions there
        foreach (var m in marks)
        {
            Assert.Equal(Sessions.Count(s => s.first + s.right == m.Place), m.Errors);
            Assert.Equal(Sessions.Count(s => s.first + 4 == m.Place), m.Hesitations);
        }
        Assert.Contains(new PlaceMarks(5, 0, Sessions.Count(s => s.first == 1)), marks);
        Assert.Contains(new PlaceMarks(105, 0, 1), marks);
        Assert.Equal(Sessions.Select(s => s.first + s.right).Concat(Sessions.Select(s => s.first + 4)).Distinct().Order(), marks.Select(m => m.Place));
    }

    [Fact]
    public void The_digest_reads_only_new_rows_and_keeps_its_sums_across_openings()
    {
        using var dir = new TempFolder();
        List<GameDigest> before;
        using (var digest = WriteFixture(dir.Path)) before = digest.Games();

        using (var journal = JournalStore.Open(dir.Path, writerThread: false))
        {
            long game = journal.NewGame();
            journal.Add(new JournalRow(NowMs, "challenge", game, 1, 1, 1, true, 300));
            journal.Add(new JournalRow(NowMs + 300, "challenge", game, 2, 4, 4, true, 300));
            journal.Flush();
        }
        using var again = JournalDigest.Open(dir.Path);
        Assert.Equal(before, again.Games());  // read back from its own tables
        again.CatchUp();
        var games = again.Games();
        Assert.Equal(31, games.Count);
        Assert.Equal((2, 2, false), (games[^1].Keys, games[^1].KnownRun, games[^1].Broken));
        again.CatchUp(); // nothing new: nothing changes
        Assert.Equal(games, again.Games());
        Assert.Equal(5, again.TopConfusions(10)[0].Count);
    }

    [Fact]
    public void Pace_blocks_and_records()
    {
        using var dir = new TempFolder();
        using var digest = WriteFixture(dir.Path);
        long day = 86_400_000;
        var blocks = new Dictionary<int, BlockRecord>
        {
            [1] = new(1, 5, 5, NowMs - 2 * day, NowMs + 3 * day, 2, 0),   // first typed 80 days back
            [2] = new(2, 5, 5, NowMs - 2 * day, NowMs - day, 2, 0),       // due already
            [40] = new(40, 5, 5, NowMs - 10 * day, NowMs + 40 * day, 1, 0), // never typed in a game: learned at its review
        };
        var store = new MemoryStore();
        store.SetInt("BestTime-1-5000", 44);
        store.SetInt("BestTime-0-50", 61);
        store.SetInt("SoundOn", 1);
        var data = ProgressData.Build(digest.Games(), blocks, b => b.Block / 100.0, ProgressData.StoredRecords(store), NowMs, TimeZoneInfo.Utc);

        Assert.Equal(Sessions.Count(s => s.mode == "challenge"), data.ChallengePace.Count);
        Assert.Equal(Sessions.Count(s => s.mode == "training"), data.TrainingPace.Count);
        var last = data.ChallengePace[^1]; // 12 right keys of 13: twelve keys of 400 ms and one of 5 s
        Assert.Equal(12 / 13.0, last.Accuracy, 6);
        Assert.Equal(12 / ((12 * 400 + 5000) / 60_000.0), last.DigitsPerMinute, 6);

        // index i is the day 89 − i days back: blocks 1 and 2 from the first game (80 days back),
        // block 40 from its review ten days back
        Assert.Equal([0, 2, 2, 3, 3], new[] { 8, 9, 78, 79, 89 }.Select(i => data.LearnedByDay[i]));
        Assert.Equal([1, 1, 1, 2, 2], data.DueByDay.Take(5));
        Assert.Equal(2, data.DueByDay[^1]);                // block 40 is due after the forecast
        Assert.Equal([(1, 0.01), (2, 0.02), (40, 0.4)], data.RecallStrip);

        Assert.Equal([new BestRecord(0, 50, 61), new BestRecord(1, 5000, 44)], data.Records);
        Assert.False(data.IsEmpty);
        Assert.True(ProgressData.Build([], new Dictionary<int, BlockRecord>(), _ => 1, [], NowMs, TimeZoneInfo.Utc).IsEmpty);
    }
}
