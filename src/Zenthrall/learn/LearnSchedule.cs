using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// The schedule of the blocks of ten decimals: grades a block into its next FSRS-6 state, lists the
/// blocks due for review and the weak places for a drill. Days are the player's calendar days, so
/// two grades before and after midnight are two days and two in one evening one (the same-day rule).
/// </summary>
public sealed class LearnSchedule
{
    public const string RetentionKey = "DesiredRetention";
    public const int DrillSize = 20;
    const long DayMs = 86_400_000;

    readonly JournalStore journal;
    readonly TimeZoneInfo zone;

    public Fsrs6 Fsrs { get; private set; }

    public LearnSchedule(JournalStore journal, double desiredRetention = Fsrs6.DefaultRetention, TimeZoneInfo zone = null)
    {
        this.journal = journal;
        this.zone = zone ?? TimeZoneInfo.Local;
        Fsrs = new Fsrs6(desiredRetention);
    }

    /// <summary>The desired retention stored in the settings, in percent (80 to 97; 90 when unset).</summary>
    public static int RetentionPercent(IKeyValueStore store)
    {
        int v = store?.GetInt(RetentionKey) ?? 0;
        return v == 0 ? (int)Math.Round(Fsrs6.DefaultRetention * 100) : Math.Clamp(v, 80, 97);
    }

    public void SetRetention(double desiredRetention) => Fsrs = new Fsrs6(desiredRetention);

    public JournalStore Journal => journal;

    /// <summary>Calendar days between two UTC times, in the player's time zone.</summary>
    public int DaysBetween(long fromMs, long toMs)
    {
        var a = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(fromMs), zone).Date;
        var b = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(toMs), zone).Date;
        return Math.Max(0, (int)(b - a).TotalDays);
    }

    public bool IsScheduled(int block) => journal.Blocks.ContainsKey(block);

    /// <summary>Grades <paramref name="block"/> at <paramref name="nowMs"/> and stores its new state.</summary>
    public BlockRecord Grade(int block, Grade grade, long nowMs)
    {
        MemoryState? state = null;
        int days = 0, reviews = 0, lapses = 0;
        if (journal.Blocks.TryGetValue(block, out var old))
        {
            state = new MemoryState(old.Stability, old.Difficulty);
            days = DaysBetween(old.LastReviewMs, nowMs);
            reviews = old.Reviews;
            lapses = old.Lapses;
        }
        var next = Fsrs.Next(state, days, grade);
        var record = new BlockRecord(block, next.Stability, next.Difficulty, nowMs,
            nowMs + Fsrs.NextInterval(next.Stability) * DayMs, reviews + 1, lapses + (grade == Zenthrall.Learn.Grade.Again && state != null ? 1 : 0));
        journal.SetBlock(record);
        return record;
    }

    /// <summary>Predicted recall of a scheduled block at <paramref name="nowMs"/>.</summary>
    public double Recall(in BlockRecord b, long nowMs) => Fsrs.Recall((nowMs - b.LastReviewMs) / (double)DayMs, b.Stability);

    /// <summary>The blocks whose predicted recall is below the desired retention, in digit order.</summary>
    public List<int> DueBlocks(long nowMs)
    {
        var due = new List<int>();
        foreach (var b in journal.Blocks.Values)
            if (Recall(b, nowMs) < Fsrs.DesiredRetention) due.Add(b.Block);
        due.Sort();
        return due;
    }

    /// <summary>The places of a drill: the <see cref="DrillSize"/> with the most errors and hesitations,
    /// recent ones weighing more, weakest first.</summary>
    public List<PlaceSummary> DrillPlaces(long nowMs, int count = DrillSize) => journal.WeakestPlaces(count, nowMs);

    /// <summary>The first decimal place after every block learned so far in a row from block 1
    /// (where "continue" picks up).</summary>
    public int ContinuePlace()
    {
        int block = 1;
        while (journal.Blocks.ContainsKey(block)) block++;
        return BlockGrading.FirstPlace(block);
    }
}
