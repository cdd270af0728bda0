using System.Globalization;
using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Progress;

/// <summary>One game's pace: digits per minute and the share of right keys.</summary>
public readonly record struct GamePace(long Game, DateOnly Day, double DigitsPerMinute, double Accuracy, int Keys);

/// <summary>A stored best: start place, length (<see cref="GameState.Unlimited"/>: endless) and its
/// value (seconds of a fixed length, digits of an endless challenge).</summary>
public readonly record struct BestRecord(int Start, int Length, int Value);

/// <summary>
/// The figures of the progress screen, worked out from the journal's digest (one summary per game),
/// the block schedule and the stored records, on the player's calendar days. Plain data: the screen
/// draws it, the tests check it.
/// </summary>
public sealed class ProgressData
{
    public const int CalendarWeeks = 26;
    public const int StreakDays = 7;
    /// <summary>The days back the known-run and learned-blocks series reach; the days ahead of the due forecast.</summary>
    public const int HistoryDays = 90, ForecastDays = 30;
    /// <summary>Games of each mode the pace charts show (the most recent).</summary>
    public const int PaceGames = 60;
    const long DayMs = 86_400_000;

    /// <summary>Today, in the player's time zone.</summary>
    public DateOnly Today { get; private set; }
    /// <summary>The longest run without a mistake from decimal 1 on each day there was one (challenge and match), oldest first.</summary>
    public List<(DateOnly Day, int Run)> KnownRun { get; } = new();
    /// <summary>The best known run ever.</summary>
    public int BestKnownRun { get; private set; }
    public List<GamePace> ChallengePace { get; } = new();
    public List<GamePace> TrainingPace { get; } = new();
    /// <summary>Keys typed per calendar cell: [week, weekday] (week 0 the oldest, weekday 0 Monday); -1 for the days after today.</summary>
    public int[,] Calendar { get; } = new int[CalendarWeeks, 7];
    /// <summary>The most keys of one day in the calendar (its scale).</summary>
    public int CalendarMax { get; private set; }
    /// <summary>Days practised among the last <see cref="StreakDays"/> (today included).</summary>
    public int StreakCount { get; private set; }
    public int DaysPractised { get; private set; }
    /// <summary>Blocks learned by the end of each of the last <see cref="HistoryDays"/> days (oldest first).</summary>
    public int[] LearnedByDay { get; } = new int[HistoryDays];
    /// <summary>Blocks due by the end of today and each of the next days (index 0: today).</summary>
    public int[] DueByDay { get; } = new int[ForecastDays];
    /// <summary>Today's predicted recall of every learned block, in digit order.</summary>
    public List<(int Block, double Recall)> RecallStrip { get; } = new();
    public List<BestRecord> Records { get; } = new();
    public long TotalKeys { get; private set; }
    public int TotalGames { get; private set; }

    public bool IsEmpty => TotalKeys == 0 && RecallStrip.Count == 0 && Records.Count == 0;

    /// <summary>Works the figures out at <paramref name="nowMs"/> (UTC milliseconds).</summary>
    public static ProgressData Build(IReadOnlyList<GameDigest> games, IReadOnlyDictionary<int, BlockRecord> blocks,
        Func<BlockRecord, double> recallNow, IEnumerable<BestRecord> records, long nowMs, TimeZoneInfo zone)
    {
        var d = new ProgressData();
        zone ??= TimeZoneInfo.Local;
        DateOnly DayOf(long ms) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(ms), zone));
        var today = DayOf(nowMs);
        d.Today = today;

        var keysPerDay = new Dictionary<DateOnly, int>();
        var bestPerDay = new SortedDictionary<DateOnly, int>();
        foreach (var g in games)
        {
            var day = DayOf(g.StartMs);
            d.TotalKeys += g.Keys;
            d.TotalGames++;
            keysPerDay[day] = keysPerDay.GetValueOrDefault(day) + g.Keys;
            if (g.FirstPlace == 1 && g.Mode is "challenge" or "match" && g.KnownRun > 0)
            {
                bestPerDay[day] = Math.Max(bestPerDay.GetValueOrDefault(day), g.KnownRun);
                d.BestKnownRun = Math.Max(d.BestKnownRun, g.KnownRun);
            }
            var pace = g.Mode == "challenge" ? d.ChallengePace : g.Mode == "training" ? d.TrainingPace : null;
            if (pace != null && g.Keys >= 5)
            {
                double minutes = Math.Max(1, g.KeyMs) / 60_000.0;
                pace.Add(new GamePace(g.Game, day, g.Right / minutes, g.Right / (double)g.Keys, g.Keys));
            }
        }
        foreach (var (day, run) in bestPerDay) d.KnownRun.Add((day, run));
        Trim(d.ChallengePace);
        Trim(d.TrainingPace);

        // calendar: columns are weeks from Monday, the last one holds today
        int todayRow = ((int)today.DayOfWeek + 6) % 7;
        for (int w = 0; w < CalendarWeeks; w++)
            for (int r = 0; r < 7; r++)
            {
                int back = (CalendarWeeks - 1 - w) * 7 + (todayRow - r);
                if (back < 0) { d.Calendar[w, r] = -1; continue; }
                int n = keysPerDay.GetValueOrDefault(today.AddDays(-back));
                d.Calendar[w, r] = n;
                d.CalendarMax = Math.Max(d.CalendarMax, n);
            }
        for (int i = 0; i < StreakDays; i++)
            if (keysPerDay.ContainsKey(today.AddDays(-i))) d.StreakCount++;
        d.DaysPractised = keysPerDay.Count;

        // blocks: a block counts as learned from its first review (its schedule keeps the last one
        // only, so a block reviewed since shows from the earliest game that typed it)
        var firstTyped = FirstTypedDay(games, blocks, DayOf);
        foreach (var b in blocks.Values)
        {
            var learned = firstTyped.TryGetValue(b.Block, out var t) ? t : DayOf(b.LastReviewMs);
            int from = HistoryDays - 1 - (today.DayNumber - learned.DayNumber);
            for (int i = Math.Max(0, from); i < HistoryDays; i++) d.LearnedByDay[i]++;
            var dueDay = DayOf(b.DueMs);
            int dueIn = Math.Max(0, dueDay.DayNumber - today.DayNumber);
            for (int i = dueIn; i < ForecastDays; i++) d.DueByDay[i]++;
            d.RecallStrip.Add((b.Block, recallNow(b)));
        }
        d.RecallStrip.Sort((a, b) => a.Block.CompareTo(b.Block));

        foreach (var r in records) if (r.Value > 0) d.Records.Add(r);
        d.Records.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Length.CompareTo(b.Length));
        return d;
    }

    static void Trim(List<GamePace> list)
    {
        if (list.Count > PaceGames) list.RemoveRange(0, list.Count - PaceGames);
    }

    /// <summary>The day of the first game that typed each scheduled block (one sweep over the games).</summary>
    static Dictionary<int, DateOnly> FirstTypedDay(IReadOnlyList<GameDigest> games, IReadOnlyDictionary<int, BlockRecord> blocks, Func<long, DateOnly> dayOf)
    {
        var first = new Dictionary<int, DateOnly>();
        if (blocks.Count == 0) return first;
        foreach (var g in games)
        {
            if (g.Mode == "training") continue;
            int a = BlockGrading.BlockOf(Math.Min(g.FirstPlace, g.LastPlace)), b = BlockGrading.BlockOf(Math.Max(g.FirstPlace, g.LastPlace));
            if (b - a > 10_000) b = a + 10_000;
            for (int k = a; k <= b; k++)
                if (blocks.ContainsKey(k) && !first.ContainsKey(k)) first[k] = dayOf(g.StartMs);
        }
        return first;
    }

    /// <summary>The records stored under "BestTime-START-LENGTH".</summary>
    public static List<BestRecord> StoredRecords(IKeyValueStore store)
    {
        var list = new List<BestRecord>();
        if (store == null) return list;
        foreach (var key in store.KeysStartingWith("BestTime-"))
        {
            var parts = key.Split('-');
            if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int start)
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int length))
                list.Add(new BestRecord(start, length, store.GetInt(key)));
        }
        return list;
    }
}
