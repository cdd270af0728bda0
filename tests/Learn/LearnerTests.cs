using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;
using Zenthrall.Tests.Game;

namespace Zenthrall.Tests.Learn;

/// <summary>A headless learn scene with a journal of its own, and a scripted learner.</summary>
sealed class LearnRig : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly JournalStore Journal;
    public readonly Learning Learning;
    public readonly TestEngine T;
    public long Now = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public LearnRig(string scene, Action<Learning> seed = null, Action<IKeyValueStore> settings = null)
    {
        Journal = JournalStore.Open(Dir.Path, writerThread: false);
        T = new TestEngine(720, 1280, configure: o => o.MousePresent = false);
        Learning = new Learning(Journal, zone: TimeZoneInfo.Utc, utcNowMs: () => Now).Attach(T.Engine);
        seed?.Invoke(Learning);
        settings?.Invoke(T.Store);
        T.Engine.RegisterScene("MainScene", () => new GameObject("Main Menu"));
        Scenes.RegisterAll(T.Engine);
        T.Engine.LoadSceneNow(scene);
        T.Frames(2);
    }

    public C Find<C>() where C : class => T.Engine.FindComponent<C>();

    public void Tap(int digit)
    {
        T.Backend.Tap(KeyCode.Alpha0 + digit);
        T.Frames(2);
    }

    public void Dispose()
    {
        T.Dispose();
        Journal.Dispose();
        Dir.Dispose();
    }
}

public class LearnerTests
{
    static int Digit(int place) => GameFixture.Pi[place - 1] - '0';

    /// <summary>
    /// A learner who remembers a digit after seeing it a few times (two to four, the same for a
    /// place in every run): in view, it types it; hidden, it types it when it has seen it enough,
    /// else a wrong digit, and sees the right one then.
    /// </summary>
    sealed class Learner
    {
        readonly Dictionary<int, int> seen = new();
        public int Keys, Wrong;
        static int Need(int place) => 2 + place * 7919 % 3;

        public void Type(LearnRig rig, LearnControl control)
        {
            int place = control.Run.NextPlace;
            bool inView = control.IsInView(place);
            seen.TryGetValue(place, out int n);
            int d = Digit(place);
            if (inView || n >= Need(place))
            {
                seen[place] = n + 1;
                rig.Tap(d);
            }
            else
            {
                seen[place] = n + 1; // the right digit is shown after the wrong key
                Wrong++;
                rig.Tap((d + 1) % 10);
            }
            Keys++;
        }
    }

    [Theory]
    [InlineData(0, "digit{0}")]
    [InlineData(1, "click")]
    [InlineData(2, null)]
    public void A_right_key_sounds_in_the_frame_it_is_judged_and_a_wrong_key_sounds_wrong(int keySound, string clip)
    {
        using var rig = new LearnRig(Scenes.Learn, settings: s => { s.SetInt(LearnMenu.StartBlockKey, 1); s.SetInt(AudioSettings.KeySoundKey, keySound); });
        var control = rig.Find<LearnControl>();
        var played = rig.T.Backend.PlayedClips;
        played.Clear();
        int d = Digit(control.Run.NextPlace);
        rig.T.Backend.Tap(KeyCode.Alpha0 + d);
        rig.T.Frames(1);
        Assert.Equal(1, control.Run.CorrectCount);
        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { string.Format(clip, d) }, played.Select(p => p.clip));
        played.Clear();
        rig.Tap((Digit(control.Run.NextPlace) + 1) % 10);
        Assert.Equal(new[] { "wrong" }, played.Select(p => p.clip));
    }

    [Fact]
    public void A_scripted_learner_learns_decimals_1_to_100_in_one_sitting_step_by_step()
    {
        using var rig = new LearnRig(Scenes.Learn, settings: s => { s.SetInt(LearnMenu.StartBlockKey, 1); s.SetInt(LearnMenu.BlockCountKey, 10); });
        var control = rig.Find<LearnControl>();
        var runs = new List<(int first, int length)>();
        control.RunStarted += r => runs.Add((r.FirstPlace, r.Length));
        var learner = new Learner();

        int guard = 0;
        while (!control.IsOver && guard++ < 20_000)
        {
            if (control.Revealing)
            {
                // the right digit is in view, the keys are ignored, then the step starts over
                var before = control.StepsBegun.Count;
                Assert.True(control.cells.Count > 0);
                rig.Tap(0);
                Assert.Equal(before, control.StepsBegun.Count);
                rig.T.FramesUntil(() => !control.Revealing, 100);
                Assert.Equal(control.StepsBegun[^2], control.StepsBegun[^1]);
                continue;
            }
            learner.Type(rig, control);
        }
        Assert.True(control.IsOver, "the sitting did not end");
        var session = control.Session;
        Assert.Equal(Enumerable.Range(1, 10), session.Learned);
        Assert.True(learner.Wrong > 0 && session.Repeats == learner.Wrong, $"{learner.Wrong} wrong keys, {session.Repeats} repeats");

        // each block went through its steps in order, a step repeated after each wrong key
        for (int b = 1; b <= 10; b++)
        {
            var steps = control.StepsBegun.Where(s => s.block == b).Select(s => (s.stage, s.recall)).ToList();
            var distinct = steps.Where((s, i) => i == 0 || s != steps[i - 1]).ToList();
            Assert.Equal(new[] { (LearnStage.Shown, 0), (LearnStage.Faded, 0), (LearnStage.Hidden, 0), (LearnStage.Chained, 1), (LearnStage.Chained, 2) }, distinct);
        }
        // a chained step types the sitting's blocks so far from decimal 1; the others their block
        Assert.Contains((1, 100), runs);
        Assert.All(runs, r => Assert.True(r.length == 10 ? (r.first - 1) % 10 == 0 : r.first == 1 && r.length % 10 == 0, $"{r}"));

        // every learned block entered the schedule; every key is in the journal as learn mode
        Assert.Equal(Enumerable.Range(1, 10), rig.Journal.Blocks.Keys.OrderBy(b => b));
        var rows = rig.Journal.Rows().ToList();
        Assert.Equal(learner.Keys, rows.Count);
        Assert.All(rows, r => Assert.Equal("learn", r.Mode));
        Assert.Equal(learner.Wrong, rows.Count(r => !r.Correct));
        Assert.Equal(11, rig.T.Store.GetInt(LearnMenu.StartBlockKey)); // the next sitting goes on from decimal 101
        Assert.True(control.card.IsOpen);
    }

    [Fact]
    public void The_faded_step_hides_every_other_digit_and_the_hidden_step_all_until_typed()
    {
        using var rig = new LearnRig(Scenes.Learn, settings: s => { s.SetInt(LearnMenu.StartBlockKey, 3); s.SetInt(LearnMenu.BlockCountKey, 1); });
        var control = rig.Find<LearnControl>();
        var cells = control.cells;
        string Row() => string.Concat(Enumerable.Range(cells.TargetStart, cells.TargetCount).Select(i => cells.TextOf(i) == "" ? "_" : cells.TextOf(i)));
        string Cue() => string.Concat(Enumerable.Range(0, cells.TargetStart).Select(cells.TextOf));
        string block = GameFixture.Pi.Substring(20, 10);

        Assert.Equal(LearnStage.Shown, control.Session.Stage);
        Assert.Equal(block, Row());
        Assert.Equal(GameFixture.Pi.Substring(15, 5), Cue());
        for (int p = 21; p <= 30; p++) rig.Tap(Digit(p));

        Assert.Equal(LearnStage.Faded, control.Session.Stage);
        Assert.Equal(string.Concat(block.Select((c, i) => i % 2 == 0 ? c : '_')), Row());
        for (int p = 21; p <= 23; p++) rig.Tap(Digit(p));
        Assert.Equal(block[..3] + string.Concat(block[3..].Select((c, i) => (i + 3) % 2 == 0 ? c : '_')), Row()); // typed ones stay in view
        for (int p = 24; p <= 30; p++) rig.Tap(Digit(p));

        Assert.Equal(LearnStage.Hidden, control.Session.Stage);
        Assert.Equal("__________", Row());
        rig.Tap((Digit(21) + 5) % 10);
        Assert.True(control.Revealing);
        Assert.Equal(block[0] + "_________", Row()); // the right digit, for a moment
        Assert.Contains("21", control.feedback.text);
        rig.T.FramesUntil(() => !control.Revealing, 100);
        Assert.Equal("__________", Row());
        Assert.Equal(LearnStage.Hidden, control.Session.Stage);
    }
}
