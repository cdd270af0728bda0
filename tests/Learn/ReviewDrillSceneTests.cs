/*
 * Plays the review and drill scenes through LearnRig, tapping digits as a learner would, then
 * checks what the control, the journal and the schedule hold. Seeding comes first, because a scene
 * takes its blocks or places from the learning data; a test then finds the scene's control and
 * taps until it is over. Right keys come from Digit, wrong ones from the same digit plus one.
 * Without a seed there is nothing to ask, and the control is over from the start.
 */
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;
using Zenthrall.Tests.Game;

namespace Zenthrall.Tests.Learn;

public class ReviewDrillSceneTests
{
    const long Day = 86_400_000;
    /// <summary>
    /// Places count from 1 and the string from 0, so decimal 14 is Pi[13]; subtracting '0' turns
    /// the character into the number that Tap takes.
    /// </summary>
    static int Digit(int place) => GameFixture.Pi[place - 1] - '0';

    /// <summary>Blocks 1–6 learned ten days ago; 2 and 5 were hard to keep (due now), the others easy.</summary>
    static void SixBlocks(Learning l)
    {
        long then = l.Now - 10 * Day;
        // Two gradings per block, 30 and 10 days ago, so a review played in a test is the block's
        // third.
        for (int b = 1; b <= 6; b++)
        {
            var grade = b is 2 or 5 ? Grade.Again : Grade.Easy;
            l.Schedule.Grade(b, grade, then - 20 * Day);
            l.Schedule.Grade(b, grade == Grade.Again ? Grade.Hard : Grade.Easy, then);
        }
    }

    [Fact]
    public void A_review_types_the_blocks_due_in_digit_order_blind_after_a_cue_and_grades_them()
    {
        using var rig = new LearnRig(Scenes.Review, seed: SixBlocks);
        var control = rig.Find<ReviewControl>();
        var due = rig.Learning.Schedule.DueBlocks(rig.Now);
        Assert.Equal(new[] { 2, 5 }, due);

        Assert.Equal(2, control.Block);
        var cells = control.cells;
        // TargetStart doubles as the number of cue cells: five, holding decimals 6 to 10, which
        // come just before block 2 at 11 to 20.
        Assert.Equal(GameFixture.Pi.Substring(5, 5), string.Concat(Enumerable.Range(0, cells.TargetStart).Select(cells.TextOf))); // the cue
        Assert.All(Enumerable.Range(cells.TargetStart, 10), i => Assert.Equal("", cells.TextOf(i)));       // blind

        // block 2 with a wrong key at decimal 14: its digit shows for a moment, then the block goes on
        for (int p = 11; p <= 20; p++)
        {
            if (p == 14)
            {
                // One more modulo ten is wrong for every digit and still a digit: 9 becomes 0.
                rig.Tap((Digit(p) + 1) % 10);
                Assert.True(control.Revealing);
                rig.Tap(Digit(p)); // ignored while the right digit shows
                // Keys are dropped during the reveal, so it must be over before the right digit is
                // tapped; place 14 still has to be typed.
                rig.T.FramesUntil(() => !control.Revealing, 100);
            }
            rig.Tap(Digit(p));
        }
        Assert.Equal(5, control.Block);
        // Block b covers decimals 10b - 9 to 10b, so block 5 is 41 to 50.
        for (int p = 41; p <= 50; p++) rig.Tap(Digit(p));

        Assert.True(control.IsOver);
        Assert.Equal(new[] { 2, 5 }, control.Reviewed);
        Assert.Equal(1, control.Mistakes);
        var b2 = rig.Journal.Blocks[2];
        var b5 = rig.Journal.Blocks[5];
        Assert.Equal((3, 1), (b2.Reviews, b2.Lapses)); // graded Again: a lapse
        // Block 5 was seeded with Again as its first grade and still has no lapse, so only a later
        // Again counts as one.
        Assert.Equal((3, 0), (b5.Reviews, b5.Lapses));
        Assert.True(b5.DueMs > b2.DueMs);
        Assert.Empty(rig.Learning.Schedule.DueBlocks(rig.Now));
        // Ten right keys in each of two blocks; place 14 adds one, for the key after its reveal.
        Assert.Equal(20, rig.Journal.Rows().Count(r => r.Mode == "review" && r.Correct));
    }

    [Fact]
    public void A_review_ends_after_its_time_at_the_end_of_a_block_and_with_nothing_due_says_so()
    {
        using (var rig = new LearnRig(Scenes.Review, seed: SixBlocks))
        {
            var control = rig.Find<ReviewControl>();
            control.LimitSeconds = 1;
            // The limit has already passed before the first key, yet the block on screen is still
            // taken to its tenth digit.
            rig.T.Seconds(2);
            for (int p = 11; p <= 20; p++) rig.Tap(Digit(p));
            // TimedOut tells this end from running out of blocks: block 5 was due too and is
            // missing from Reviewed.
            Assert.True(control.IsOver && control.TimedOut);
            Assert.Equal(new[] { 2 }, control.Reviewed);
            Assert.Equal(Localization.Get("review_done_title"), control.card.title.text);
        }
        using (var rig = new LearnRig(Scenes.Review))
        {
            var control = rig.Find<ReviewControl>();
            Assert.True(control.IsOver);
            Assert.Empty(control.Reviewed);
            Assert.Equal(Localization.Get("review_none"), control.card.note.text);
        }
    }

    [Fact]
    public void A_drill_types_each_weak_place_between_its_cues_and_a_place_typed_well_twice_leaves_the_list()
    {
        // decimals 7, 19 and 33 went wrong yesterday; 19 twice
        using var rig = new LearnRig(Scenes.Drill, seed: l =>
        {
            long t = l.Now - Day;
            // Each row gets its own millisecond, in the order 7, 19, 19, 33, so that ties between
            // places can be settled by time.
            foreach (var p in new[] { 7, 19, 19, 33 })
                l.Journal.Add(new JournalRow(t++, "challenge", 1, p, Digit(p), (Digit(p) + 1) % 10, false, 500));
            for (int i = 0; i < 40; i++) l.Journal.Add(new JournalRow(t++, "challenge", 1, 40 + i, Digit(40 + i), Digit(40 + i), true, 500));
            l.Journal.Flush();
        });
        var control = rig.Find<DrillControl>();
        // More misses come first, then the later miss: 19 has two, while 33 and 7 have one each.
        Assert.Equal(new[] { 19, 33, 7 }, control.Spots.Select(s => s.Place)); // 33 a moment after 7

        var cells = control.cells;
        Assert.Equal(19, control.Current.Place);
        Assert.Equal(11, cells.Count);
        // Decimals 14 to 18, the gap for 19, then 20 to 24: five cues on either side make the
        // eleven cells.
        Assert.Equal(GameFixture.Pi.Substring(13, 5) + "_" + GameFixture.Pi.Substring(19, 5),
            string.Concat(Enumerable.Range(0, 11).Select(i => cells.TextOf(i) == "" ? "_" : cells.TextOf(i))));

        // 19: wrong, then right twice; 7 and 33 right twice
        var order = new List<int>();
        // Stops a drill that never ends after 100 turns, so the test fails on IsOver instead of
        // hanging.
        int guard = 0;
        while (!control.IsOver && guard++ < 100)
        {
            int place = control.Current.Place;
            order.Add(place);
            if (place == 19 && order.Count(p => p == 19) == 1)
            {
                rig.Tap((Digit(19) + 1) % 10);
                rig.T.FramesUntil(() => !control.Revealing, 100);
            }
            rig.Tap(Digit(place));
        }
        Assert.True(control.IsOver);
        // The right key after a miss does not count towards the two good turns, so 19 needs three
        // turns and the others two: 3 + 2 + 2 = 7.
        Assert.Equal(new[] { 19, 33, 7, 19, 33, 7, 19 }, order); // 19 missed once: a third turn
        Assert.All(control.Spots, s => Assert.True(s.Cleared));
        Assert.Equal(1, control.Mistakes);
        Assert.Equal(7, rig.Journal.Rows().Count(r => r.Mode == "drill" && r.Correct));
        // typed well since, the places are off the weak list
        Assert.Empty(rig.Learning.Schedule.DrillPlaces(rig.Now).Where(p => p.Place is 7 or 33));
    }

    [Fact]
    public void A_drill_with_no_weak_places_says_so()
    {
        using var rig = new LearnRig(Scenes.Drill);
        var control = rig.Find<DrillControl>();
        Assert.True(control.IsOver);
        Assert.Equal(Localization.Get("drill_none"), control.card.note.text);
    }
}
