using Zenthrall.Learn;
using Zenthrall.Platform;
using Zenthrall.Tests.Game;

namespace Zenthrall.Tests.Learn;

public class GameJournalTests
{
    [Fact]
    public void Every_judged_key_of_a_challenge_goes_into_the_journal_and_a_whole_block_typed_is_graded()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        long now = 1_796_126_400_000;
        using var g = new GameFixture(start: 1, length: 30, before: t => new Learning(journal, zone: TimeZoneInfo.Utc, utcNowMs: () => now).Attach(t.Engine));

        g.TypeCorrect(10);
        g.TypeWrong();
        g.T.Seconds(1.2); // the penalty: keys in it are ignored, not journaled
        g.Tap(g.WrongDigit);
        g.T.Frames(2);
        g.T.Seconds(1.2);
        g.TypeCorrect(5);

        var rows = journal.Rows().ToList();
        Assert.Equal(17, rows.Count);
        Assert.All(rows, r => Assert.Equal(("challenge", 1L), (r.Mode, r.Game)));
        Assert.Equal(Enumerable.Range(1, 11).Concat(Enumerable.Repeat(11, 1)).Concat(Enumerable.Range(11, 5)), rows.Select(r => r.Place));
        Assert.Equal(2, rows.Count(r => !r.Correct));
        Assert.All(rows, r => Assert.Equal(GameFixture.Pi[r.Place - 1] - '0', r.Expected));
        // a key every two frames of 1/30 s; the first counts from the moment the digit became current
        Assert.All(rows.Take(10).Skip(1), r => Assert.InRange(r.Ms, 60, 70));
        Assert.InRange(rows[11].Ms, 1200, 1300); // the key after a penalty waited it out
        Assert.InRange(rows[12].Ms, 1200, 1300);

        Assert.True(journal.Blocks.ContainsKey(1));
        Assert.False(journal.Blocks.ContainsKey(2)); // went wrong, not yet typed whole
    }

    [Fact]
    public void Training_is_journaled_but_grades_nothing_and_its_lit_keys_prove_no_recall()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        journal.Add(new JournalRow(now, "challenge", 99, 3, 4, 0, false, 700)); // decimal 3 went wrong in a game
        using var g = new GameFixture(training: true, before: t => new Learning(journal, utcNowMs: () => now).Attach(t.Engine));
        g.TypeCorrect(12);
        Assert.Equal(12, journal.Rows().Count(r => r.Mode == "training"));
        Assert.Empty(journal.Blocks);
        // typed with its key lit, decimal 3 is as weak as before
        Assert.Equal(1.0, journal.Place(3, now).Value.Weakness, 3);
    }
}

public class JournalAllocationTests
{
    [Fact]
    public void Journaling_a_key_and_grading_a_block_allocate_nothing_on_the_frame()
    {
        using var dir = new TempFolder();
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        var schedule = new LearnSchedule(journal, zone: TimeZoneInfo.Utc);
        long now = 1_796_126_400_000;
        var keys = new KeyJournal(journal, schedule, "challenge", 1, 0, () => now);
        var pi = GameFixture.Pi;
        int place = 1;
        double seconds = 0;
        void Type(int n)
        {
            for (int i = 0; i < n; i++, place++)
            {
                seconds += 0.3;
                int d = pi[place - 1] - '0';
                bool wrong = place % 37 == 0;
                if (wrong) keys.Record(place, d, (d + 1) % 10, false, seconds);
                keys.Record(place, d, d, true, seconds);
            }
        }
        Type(2000); // past the first batch, every list and table at its size
        journal.Flush();
        Type(200);
        journal.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Type(200); // 20 blocks graded, wrong keys among them
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
