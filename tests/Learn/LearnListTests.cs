using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Learn;

/// <summary>The review and drill lists of a small journal: three challenge games of decimals 1–40,
/// 28 days, one day and two hours before noon UTC of 1 December 2026. Decimal 12 went wrong in the
/// first game only, 30 in all three, 33 in the second, 35 in the third; 17 was slow in the second.</summary>
public class LearnListTests
{
    const long Day = 86_400_000;
    static readonly long T0 = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Plays the fixture's keys through the journal as the games wrote them.</summary>
    static (JournalStore, LearnSchedule, List<(int block, Grade grade, long game)>) Replay(TempFolder dir)
    {
        var journal = JournalStore.Open(dir.Path, writerThread: false);
        var schedule = new LearnSchedule(journal, zone: TimeZoneInfo.Utc);
        var grades = new List<(int, Grade, long)>();
        KeyJournal run = null;
        long game = -1, now = 0;
        foreach (var line in File.ReadLines(JournalStoreTests.Fixture("small-journal.csv")).Skip(1))
        {
            var f = line.Split(',').Select(long.Parse).Skip(2).Prepend(long.Parse(line.Split(',')[0])).ToArray();
            // f: time, game, position, expected, pressed, correct, ms
            if (f[1] != game)
            {
                game = f[1];
                long start = f[0] - f[6];
                now = f[0];
                run = new KeyJournal(journal, schedule, "challenge", 1, start / 1000.0, () => now);
                var id = run.Game;
                run.BlockGraded += (b, g) => grades.Add((b, g, id));
            }
            now = f[0];
            run.Record((int)f[2], (int)f[3], (int)f[4], f[5] == 1, f[0] / 1000.0);
        }
        journal.Flush();
        return (journal, schedule, grades);
    }

    [Fact]
    public void Each_game_grades_the_blocks_it_typed_whole_and_the_blocks_that_went_wrong_come_due_first()
    {
        using var dir = new TempFolder();
        var (journal, schedule, grades) = Replay(dir);
        using var _ = journal;
        // block 2 holds decimal 12, block 3 decimal 30, block 4 decimals 33 and 35
        Assert.Equal(new[]
        {
            (1, Grade.Good, 1L), (2, Grade.Again, 1L), (3, Grade.Again, 1L), (4, Grade.Good, 1L),
            (1, Grade.Good, 2L), (2, Grade.Good, 2L), (3, Grade.Again, 2L), (4, Grade.Again, 2L),
            (1, Grade.Good, 3L), (2, Grade.Good, 3L), (3, Grade.Again, 3L), (4, Grade.Again, 3L),
        }, grades);
        // block 3, wrong in every game, is due at once; block 4, wrong twice, within the day
        Assert.Equal(new[] { 3 }, schedule.DueBlocks(T0));
        Assert.Equal(new[] { 3, 4 }, schedule.DueBlocks(T0 + Day));
        Assert.True(schedule.Recall(journal.Blocks[1], T0 + Day) > schedule.Fsrs.DesiredRetention);
        Assert.Equal(new[] { 1, 2, 3, 4 }, schedule.DueBlocks(T0 + 400 * Day));
        var b1 = journal.Blocks[1];
        Assert.Equal((3, 0), (b1.Reviews, b1.Lapses));
        Assert.True(b1.DueMs > T0 + Day);

        // the schedule is in the file: a new journal reads the same
        journal.Dispose();
        using var again = JournalStore.Open(dir.Path, writerThread: false);
        Assert.Equal(new[] { 3, 4 }, new LearnSchedule(again, zone: TimeZoneInfo.Utc).DueBlocks(T0 + Day));
        Assert.Equal(41, new LearnSchedule(again, zone: TimeZoneInfo.Utc).ContinuePlace()); // after blocks 1–4
    }

    [Fact]
    public void The_drill_list_puts_recent_and_repeated_errors_first_and_leaves_out_places_typed_well_since()
    {
        using var dir = new TempFolder();
        var (journal, schedule, _) = Replay(dir);
        using var _j = journal;
        var places = schedule.DrillPlaces(T0).Select(p => p.Place).ToArray();
        // 30: three errors; 35: one two hours ago; 33: one a day ago, typed well once since.
        // 12 (an error four weeks ago, typed well twice since) and 17 (slow once, well since) are off.
        Assert.Equal(new[] { 30, 35, 33 }, places);

        var thirty = journal.Place(30, T0).Value;
        Assert.Equal((6L, 3L), (thirty.Typed, thirty.Errors));
    }

    [Fact]
    public void The_drill_list_holds_twenty_places_at_most()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        for (int p = 1; p <= 30; p++)
            for (int n = 0; n < 1 + p % 4; n++)
                journal.Add(new JournalRow(T0 + p, "training", 1, p, 1, 2, false, 500));
        journal.Flush();
        var list = new LearnSchedule(journal).DrillPlaces(T0);
        Assert.Equal(20, list.Count);
        Assert.All(list, p => Assert.True(p.Errors >= 2));
        Assert.True(list.Zip(list.Skip(1)).All(x => x.First.Weakness >= x.Second.Weakness));
    }
}
