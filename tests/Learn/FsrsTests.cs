/*
 * Holds the Fsrs6 formulas and the BlockGrading rules to known numbers. The first test replays
 * review histories from a JSON fixture, passing each state that Next returns into the following
 * call, so a deviation early in a history carries on into its later reviews. The other tests pin
 * single properties: the retention range, same-day reviews, the grade thresholds and the edges of
 * the blocks.
 */
using System.Text.Json;
using Zenthrall.Learn;

namespace Zenthrall.Tests.Learn;

public class FsrsTests
{
    static string Fixture(string name) => Path.Combine(RepoPaths.Root, "tests", "Learn", "Fixtures", name);

    /// <summary>
    /// Compares by relative error: an expected 10 may be off by 0.001, an expected 0.01 by only
    /// 0.000001. The floor of 1e-12 keeps an expected 0 from dividing by zero.
    /// </summary>
    static void Near(double expected, double actual, string what)
    {
        double scale = Math.Max(Math.Abs(expected), 1e-12);
        Assert.True(Math.Abs(expected - actual) / scale <= 1e-4, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Every_review_history_of_the_reference_implementation_gives_the_same_states_recalls_and_intervals()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Fixture("fsrs6-cross-check.json")));
        var root = doc.RootElement;
        // Compared first, since with other parameters the numbers below would differ for a reason
        // that has nothing to do with the formulas.
        Assert.Equal(Fsrs6.DefaultParameters, root.GetProperty("parameters").EnumerateArray().Select(e => e.GetDouble()));

        int histories = 0, reviews = 0, sameDay = 0, again = 0;
        foreach (var history in root.GetProperty("histories").EnumerateArray())
        {
            var fsrs = new Fsrs6(history.GetProperty("retention").GetDouble());
            // A null state marks the first review of a card; each history starts anew with it.
            MemoryState? state = null;
            int step = 0;
            foreach (var review in history.GetProperty("steps").EnumerateArray())
            {
                int days = review.GetProperty("days").GetInt32();
                var grade = (Grade)review.GetProperty("grade").GetInt32();
                var next = fsrs.Next(state, days, grade);
                string where = $"history {histories} review {step} ({days} d, {grade})";
                Near(review.GetProperty("stability").GetDouble(), next.Stability, where + " stability");
                Near(review.GetProperty("difficulty").GetDouble(), next.Difficulty, where + " difficulty");
                // Each probe is a pair of days elapsed and expected recall, taken with the
                // stability this review has just produced.
                foreach (var probe in review.GetProperty("recall").EnumerateArray())
                {
                    double t = probe[0].GetDouble();
                    Near(probe[1].GetDouble(), fsrs.Recall(t, next.Stability), $"{where} recall after {t} d");
                }
                Assert.True(review.GetProperty("interval").GetInt32() == fsrs.NextInterval(next.Stability), where + " interval");
                state = next;
                step++;
                reviews++;
                // The step is already counted here, so step > 1 leaves out the first review of a
                // history, which has no earlier one to share a day with or lapse from.
                if (state != null && step > 1 && days == 0) sameDay++;
                if (grade == Grade.Again && step > 1) again++;
            }
            histories++;
        }
        Assert.True(histories >= 1000, $"{histories} histories");
        // the fixture reaches every path of the formulas
        Assert.True(sameDay > 500 && again > 500, $"{sameDay} same-day reviews, {again} lapses of {reviews}");
    }

    [Fact]
    public void Recall_is_ninety_percent_after_one_stability_and_the_interval_follows_the_desired_retention()
    {
        var f = new Fsrs6();
        Assert.Equal(0.9, f.Recall(10, 10), 6);
        Assert.Equal(1.0, f.Recall(0, 10), 6);
        // With the default aim the interval equals the stability, the point where recall has
        // fallen to 0.9. A lower aim lets recall fall further and so waits longer than 10 days; a
        // higher one waits less.
        Assert.Equal(10, f.NextInterval(10));
        Assert.True(new Fsrs6(0.80).NextInterval(10) > 10);
        Assert.True(new Fsrs6(0.97).NextInterval(10) < 10);
        // outside 0.80–0.97 the option is held to its range
        Assert.Equal(0.97, new Fsrs6(0.999).DesiredRetention);
        Assert.Equal(0.80, new Fsrs6(0.5).DesiredRetention);
    }

    [Fact]
    public void A_second_grade_on_the_same_day_moves_stability_far_less_than_one_a_day_later()
    {
        var f = new Fsrs6();
        var first = f.Next(null, 0, Grade.Good);
        var sameDay = f.Next(first, 0, Grade.Good);
        var nextDay = f.Next(first, 1, Grade.Good);
        // Both second grades start from the same first state, so only the elapsed days differ.
        Assert.True(sameDay.Stability >= first.Stability && sameDay.Stability < nextDay.Stability,
            $"first {first.Stability}, same day {sameDay.Stability}, next day {nextDay.Stability}");
        // a lapse on the same day lowers stability, never below the floor
        var lapse = f.Next(first, 0, Grade.Again);
        Assert.InRange(lapse.Stability, 0.001, first.Stability);
    }

    [Theory]
    [InlineData(true, 400, 400, Grade.Again)]
    [InlineData(true, 100, 400, Grade.Again)]  // fast but wrong
    [InlineData(false, 801, 400, Grade.Hard)]
    [InlineData(false, 800, 400, Grade.Good)]  // exactly twice is not over twice
    [InlineData(false, 400, 400, Grade.Good)]
    [InlineData(false, 200, 400, Grade.Good)]  // exactly half is not under half
    [InlineData(false, 199, 400, Grade.Easy)]
    public void The_grading_table(bool wrong, double blockMedian, double playerMedian, Grade expected) =>
        Assert.Equal(expected, BlockGrading.GradeOf(wrong, blockMedian, playerMedian));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(100, 10)]
    [InlineData(101, 11)]
    public void Decimals_fall_into_blocks_of_ten(int place, int block)
    {
        Assert.Equal(block, BlockGrading.BlockOf(place));
        // The offset inside a block runs from 0 to 9: place 100 in block 10 is at 9, place 101
        // opens block 11 at 0.
        Assert.InRange(place - BlockGrading.FirstPlace(block), 0, 9);
    }
}
