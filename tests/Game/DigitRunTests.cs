/*
 * Checks the rules of play by pressing digits on a DigitRun and looking at its judgements, lives,
 * events and end. Time is a float the tests advance themselves, so penalties pass without waiting.
 * Press returns a KeyJudgement for a judged key and null for an ignored one, and many checks rest
 * on that difference. Run, Mode, Wrong and TypeCorrect set up a run and feed it keys. The last two
 * tests open the game and match screens instead and check that RunStarted hands out the run the
 * screen plays.
 */
using Zenthrall.Game;
using Zenthrall.Platform;
using Zenthrall.Tests.NetMatch;

namespace Zenthrall.Tests.Game;

/// <summary>The play core alone: no engine, a digit text, keys and a clock passed in.</summary>
public class DigitRunTests
{
    // decimal places 1 … 30 of π
    const string Digits = "141592653589793238462643383279";

    /// <summary>
    /// Places count from 1. The default text has 30 digits, so tests that type a hundred or more
    /// pass a longer one.
    /// </summary>
    static DigitRun Run(PlayRules rules, int first = 1, int length = DigitRun.Unlimited, string text = Digits) =>
        new(rules, new DigitText(text), first, length);

    /// <summary>
    /// Attribute arguments must be constants, which the rules objects are not, so the theories name
    /// a mode and look it up here.
    /// </summary>
    static PlayRules Mode(string name) => name switch
    {
        "challenge" => PlayRules.Challenge,
        "training" => PlayRules.Training,
        "match" => PlayRules.Match,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Differs from the due digit whatever it is: 9 gives 0, and past the data, where Expected is
    /// -1, it gives 0 too.
    /// </summary>
    static int Wrong(DigitRun r) => (r.Expected + 1) % 10;

    /// <summary>Types the due digit <paramref name="times"/> times, one second apart (past any penalty).</summary>
    static void TypeCorrect(DigitRun r, int times, ref float now)
    {
        // The clock moves before the press, so a key right after a mistake lands exactly at the
        // end of a one-second penalty and is judged. An ignored key gives null, which fails the
        // assertion as a wrong one does. The clock is passed by reference so the caller's later
        // keys follow on.
        for (int i = 0; i < times; i++) Assert.True(r.Press(r.Expected, now += 1)?.Correct);
    }

    // ---------------------------------------------------------------- a wrong key, mode by mode

    [Theory]
    // mode,      lives at start, lives after one wrong key, keys blocked after it, over after three
    [InlineData("challenge", 3, 2, true, true)]
    [InlineData("match", 3, 2, false, true)]
    [InlineData("training", 0, 0, false, false)]
    public void A_wrong_key_costs_what_the_mode_says(string mode, int lives, int livesAfter, bool blocks, bool overAfterThree)
    {
        var r = Run(Mode(mode));
        Assert.Equal(lives, r.Lives);
        var j = r.Press(Wrong(r), 10f);
        // In order: place 1, due digit 1, pressed 2, not correct.
        Assert.Equal(new KeyJudgement(1, 1, 2, false), j);
        Assert.Equal(livesAfter, r.Lives);
        Assert.Equal(1, r.Mistakes);
        Assert.Equal(blocks, r.InPenalty);
        // Training stands at 0 lives here and is still running, so zero lives alone does not end a
        // run.
        Assert.False(r.IsOver);
        // the right key at once: ignored in a penalty, judged otherwise
        Assert.Equal(blocks ? null : new KeyJudgement(1, 1, 1, true), r.Press(1, 10.5f));
        Assert.Equal(blocks ? 0 : 1, r.CorrectCount);

        // The jump to 20 clears a penalty that began at 10, and steps of 2 s clear the next ones.
        // With the first mistake these two make three.
        float now = 20f;
        for (int i = 0; i < 2; i++) r.Press(Wrong(r), now += 2);
        Assert.Equal(overAfterThree, r.IsOver);
        Assert.Equal(overAfterThree ? RunEnd.LivesOut : RunEnd.None, r.End);
        Assert.Equal(3, r.Mistakes);
        // an ended run judges nothing
        if (overAfterThree) Assert.Null(r.Press(r.Expected, now += 2));
    }

    [Theory]
    [InlineData(0.0f, false)]
    [InlineData(0.99f, false)]
    [InlineData(1.0f, true)]
    [InlineData(1.05f, true)]
    public void The_challenge_penalty_ignores_keys_for_one_second_and_they_do_not_count(float after, bool judged)
    {
        var r = Run(PlayRules.Challenge);
        r.Press(Wrong(r), 5f);
        // The mistake at 5 blocks keys up to 6, and the end itself is open: a key at 5.99 is
        // ignored, one at 6 is judged.
        Assert.Equal(6f, r.PenaltyEndsAt);
        var j = r.Press(Wrong(r), 5f + after);
        Assert.Equal(judged, j != null);
        // An ignored key leaves 1 mistake and 2 lives; a judged one makes it 2 mistakes and 1
        // life.
        Assert.Equal(judged ? 2 : 1, r.Mistakes);
        Assert.Equal(judged ? 1 : 2, r.Lives);
    }

    [Fact]
    public void Ending_the_penalty_early_lets_the_next_key_through()
    {
        var r = Run(PlayRules.Challenge);
        r.Press(Wrong(r), 5f);
        r.EndPenalty();
        Assert.False(r.InPenalty);
        // 5.1 lies inside the penalty that would have lasted to 6, so the key passes because of
        // EndPenalty.
        Assert.True(r.Press(1, 5.1f)?.Correct);
    }

    // ---------------------------------------------------------------- lives back at every hundredth digit

    [Theory]
    // mode, wrong keys first, correct digits, lives then
    [InlineData("challenge", 2, 99, 1)]
    [InlineData("challenge", 2, 100, 3)]
    [InlineData("challenge", 1, 200, 3)]
    [InlineData("match", 2, 100, 3)]
    [InlineData("training", 2, 99, 0)]
    [InlineData("training", 2, 100, 3)]
    public void Every_hundredth_correct_digit_gives_the_lives_back(string mode, int wrong, int correct, int lives)
    {
        var r = Run(Mode(mode), text: GameFixture.Pi);
        float now = 0;
        int refills = 0;
        r.LivesRefilled += () => refills++;
        // Two mistakes leave 1 life in the challenge and the match; in training the lives stay at
        // 0.
        for (int i = 0; i < wrong; i++) r.Press(Wrong(r), now += 2);
        TypeCorrect(r, correct, ref now);
        Assert.Equal(lives, r.Lives);
        // Whole-number division: 99 digits give no refill, 100 give one, 200 give two. The event
        // thus also comes at the 200th digit, when the lives are already at 3.
        Assert.Equal(correct / 100, refills);
    }

    [Fact]
    public void Refilled_lives_in_training_still_cost_nothing()
    {
        var r = Run(PlayRules.Training, text: GameFixture.Pi);
        float now = 0;
        TypeCorrect(r, 100, ref now);
        for (int i = 0; i < 5; i++) r.Press(Wrong(r), now += 1);
        // The hundredth digit raised training from 0 to 3 lives, and five mistakes are counted
        // without taking one.
        Assert.Equal(3, r.Lives);
        Assert.False(r.IsOver);
        Assert.Equal(5, r.Mistakes);
    }

    // ---------------------------------------------------------------- completion and the end of the digits

    [Theory]
    // mode, first place, length, digits typed before the end (−1: never ends by typing)
    [InlineData("challenge", 1, 5, 5)]
    [InlineData("challenge", 26, DigitRun.Unlimited, 5)]   // places 26 … 30, then the data ends
    [InlineData("challenge", 26, 20, 5)]                   // the data ends before the length
    [InlineData("training", 1, 5, 30)]                     // no length in training: the data's end
    [InlineData("training", 30, DigitRun.Unlimited, 1)]
    [InlineData("match", 26, 5, -1)]                       // the race has neither
    public void A_run_completes_at_its_length_or_at_the_end_of_the_digits(string mode, int first, int length, int typed)
    {
        var r = Run(Mode(mode), first, length);
        int completed = 0;
        r.Completed += () => completed++;
        float now = 0;
        // The digits left from the first place on: starting at 26 of 30, that is 30 - 26 + 1 = 5.
        int limit = Digits.Length - first + 1;
        // Stops at the run's own end or when the data is used up, so a run that wrongly stays open
        // cannot loop forever.
        for (int i = 0; i < limit && !r.IsOver; i++) TypeCorrect(r, 1, ref now);
        if (typed < 0)
        {
            Assert.False(r.IsOver);
            Assert.Equal(limit, r.CorrectCount);
            // -1 says that no digit is due, as the text has run out.
            Assert.Equal(-1, r.Expected);
            // past the data no key matches
            var j = r.Press(0, now += 2);
            // Place 31 has no due digit, so the 0 is judged wrong and costs one of the three
            // lives.
            Assert.Equal(new KeyJudgement(Digits.Length + 1, -1, 0, false), j);
            Assert.Equal(2, r.Lives);
            return;
        }
        Assert.Equal(typed, r.CorrectCount);
        Assert.Equal(RunEnd.Completed, r.End);
        Assert.Equal(1, completed);
        // A real digit is pressed even when none is due, so the null comes from the ended run and
        // not from an invalid key.
        Assert.Null(r.Press(r.Expected < 0 ? 0 : r.Expected, now += 1));
        Assert.Equal(1, completed);
    }

    // ---------------------------------------------------------------- places, digits ahead, events

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(25)]
    public void The_digits_ahead_follow_the_place_due(int first)
    {
        var text = new DigitText(Digits);
        var r = new DigitRun(PlayRules.Training, text, first, DigitRun.Unlimited);
        float now = 0;
        for (int step = 0; step < 4; step++)
        {
            Assert.Equal(first + step, r.NextPlace);
            // Upcoming(0) is the digit due now. The text is asked for the same places, so the
            // window must move on by one with each correct key.
            for (int i = 0; i < DigitRun.Ahead; i++) Assert.Equal(text.DigitAt(r.NextPlace + i), r.Upcoming(i));
            TypeCorrect(r, 1, ref now);
        }
    }

    [Fact]
    public void Every_judged_key_is_reported_in_order_with_its_place_and_the_events_follow_the_state()
    {
        // Length counts from the first place, so the run covers places 3, 4 and 5.
        var r = Run(PlayRules.Challenge, first: 3, length: 3);
        var log = new List<string>();
        // The handlers read the run while the event is being raised, so the log shows both the
        // order of events and that the state was updated before them.
        r.Judged += j => log.Add($"judged {j.Place}:{j.Pressed}{(j.Correct ? "+" : "-")}");
        r.Correct += () => log.Add($"correct count {r.CorrectCount} next {r.NextPlace}");
        r.Wrong += () => log.Add($"wrong lives {r.Lives}");
        r.Completed += () => log.Add($"completed over {r.IsOver}");
        r.LivesOut += () => log.Add("lives out");

        r.Press(1, 1f);    // place 3 is 1
        r.Press(9, 2f);    // place 4 is 5: wrong
        r.Press(5, 2.5f);  // in the penalty: not judged
        // The mistake at 2 blocks until 3, so this key is judged while the same key at 2.5 left no
        // entry in the log.
        r.Press(5, 3f);
        r.Press(9, 4f);    // place 5 is 9: completes

        Assert.Equal(new[]
        {
            "judged 3:1+", "correct count 1 next 4",
            "judged 4:9-", "wrong lives 2",
            "judged 4:5+", "correct count 2 next 5",
            "judged 5:9+", "correct count 3 next 6", "completed over True",
        }, log);
        // Last still holds the final judgement after the run has ended.
        Assert.Equal(new KeyJudgement(5, 9, 9, true), r.Last);
    }

    [Fact]
    public void A_stopped_run_judges_nothing_and_raises_nothing()
    {
        var r = Run(PlayRules.Match);
        int events = 0;
        r.Judged += _ => events++;
        r.Stop();
        Assert.Equal(RunEnd.Stopped, r.End);
        Assert.Null(r.Press(1, 1f));
        // A second Stop is allowed and leaves the end as it was.
        r.Stop();
        Assert.Equal(RunEnd.Stopped, r.End);
        Assert.Equal(0, events);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_key_that_is_no_digit_is_ignored_even_past_the_data(int key)
    {
        // Place 30 is the last digit, so one correct key ends the challenge, while the match below
        // stays open with nothing due.
        var r = Run(PlayRules.Challenge, first: 30);
        float now = 0;
        TypeCorrect(r, 1, ref now);
        Assert.True(r.IsOver);
        var m = Run(PlayRules.Match, first: 30);
        TypeCorrect(m, 1, ref now);
        Assert.Equal(-1, m.Expected);
        // Key -1 equals Expected here, so a plain comparison would call it correct; the range has
        // to be checked first. Key 10 must not cost a life either.
        Assert.Null(m.Press(key, now += 1));
        Assert.Equal(3, m.Lives);
    }

    [Fact]
    public void The_rules_of_the_three_modes()
    {
        // In order: mode, lives, penalty seconds, shows the clock, uses the thinking limit,
        // records the best, ends at the length.
        Assert.Equal(("challenge", 3, 1f, true, true, true, true), Facts(PlayRules.Challenge));
        Assert.Equal(("training", 0, 0f, false, false, false, false), Facts(PlayRules.Training));
        Assert.Equal(("match", 3, 0f, true, false, false, false), Facts(PlayRules.Match));
        Assert.True(PlayRules.Training.HintsRightKey);
        // The same instance is required, which lets other checks compare rules by reference.
        Assert.Same(PlayRules.Training, PlayRules.SinglePlayer(true));
        Assert.Same(PlayRules.Challenge, PlayRules.SinglePlayer(false));

        static (string, int, float, bool, bool, bool, bool) Facts(PlayRules p) =>
            (p.Mode, p.Lives, p.PenaltySeconds, p.ShowsClock, p.UsesThinkingLimit, p.RecordsBest, p.EndsAtLength);
    }

    // ---------------------------------------------------------------- the screens drive it

    [Fact]
    public void The_game_screen_announces_its_run_and_every_key_typed_reaches_Judged()
    {
        using var t = new TestEngine(720, 1280, configure: o => o.MousePresent = false);
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        GameState.StartDigit = 1;
        // These settings are static and are set before the scene opens, so the run has neither a
        // length nor a thinking limit.
        GameState.gameDigits = GameState.ThinkingTime = GameState.Unlimited;
        t.Open(GameScene.Name, GameScene.Build);
        var c = t.Engine.FindComponent<GameControl>();
        var judged = new List<KeyJudgement>();
        DigitRun started = null;
        // Subscribed before the first frame, in which the run is announced. Hooking Judged inside
        // the handler catches keys from the very first one.
        c.RunStarted += r => { started = r; r.Judged += judged.Add; };
        t.Frames(1);
        Assert.NotNull(started);
        Assert.Same(c.Run, started);
        Assert.Same(PlayRules.Challenge, c.Rules);
        foreach (var key in new[] { 1, 4, 9 })
        {
            // The digit key codes follow one another, so adding the digit to Alpha0 gives its key.
            t.Backend.Tap(KeyCode.Alpha0 + key);
            t.Frames(2);
        }
        // Place 3 is due a 1, so the 9 is wrong: two correct keys, two lives left and one mistake.
        Assert.Equal(new[] { new KeyJudgement(1, 1, 1, true), new KeyJudgement(2, 4, 4, true), new KeyJudgement(3, 1, 9, false) }, judged);
        Assert.Equal((2, 2, 1), (c.pressedCount, c.lifeCount, c.mistakeCount));
    }

    [Fact]
    public void The_match_screen_announces_its_run_at_the_start()
    {
        // Without the start there is no run yet, which leaves room to subscribe before StartGame
        // announces it.
        using var m = new MatchFixture(start: false);
        DigitRun started = null;
        m.Control.RunStarted += r => started = r;
        Assert.Null(m.Control.Run);
        m.Control.StartGame();
        Assert.Same(m.Control.Run, started);
        Assert.Same(PlayRules.Match, started.Rules);
        m.TypeCorrect(2);
        Assert.Equal(2, started.CorrectCount);
        // The session receives the running count after each correct key, not just the final one.
        Assert.Equal(new[] { 1, 2 }, m.Session.Reports);
    }
}
