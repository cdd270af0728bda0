using Zenthrall.Platform;
using Zenthrall.Progress;
using Zenthrall.Tests.Game;

namespace Zenthrall.Tests.Progress;

public class GhostRaceTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(250, 1)]
    [InlineData(300, 3)]   // two keys at the same moment
    [InlineData(1_000, 4)]
    [InlineData(99_999, 4)]
    public void The_ghost_counts_the_keys_typed_by_a_moment(double ms, int count)
    {
        var ghost = new GhostRun([100, 300, 300, 900], 4);
        Assert.Equal(count, ghost.CountAt(ms));
        Assert.Equal(count, GhostRun.Decode(ghost.Encode()).CountAt(ms));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AQID")]          // three bytes: not whole times
    [InlineData("ZAAAAAoAAAA=")]  // 100 then 10: a time going back
    public void A_damaged_ghost_is_no_ghost(string text) => Assert.Null(GhostRun.Decode(text));

    /// <summary>Types <paramref name="count"/> right digits, waiting <paramref name="pause"/>(i) seconds
    /// before each; returns the fixture clock's reading (from the run's start) at each key.</summary>
    static List<double> Type(GameFixture g, int count, Func<int, double> pause)
    {
        var times = new List<double>();
        double start = Time.timeAsDouble;
        for (int i = 0; i < count; i++)
        {
            g.T.Seconds(pause(i));
            g.Tap(g.Head);
            g.T.Frames(1);
            times.Add((Time.timeAsDouble - start) * 1000);
            g.T.Frames(1);
        }
        return times;
    }

    [Fact]
    public void A_record_stores_its_key_times_and_the_next_race_replays_them_within_a_digit()
    {
        var store = new MemoryStore();
        const int length = 20;
        List<double> first;
        using (var g = new GameFixture(start: 1, length: length, store: store))
        {
            first = Type(g, length, i => i % 3 == 0 ? 0.9 : 0.3);
            g.FramesUntil(() => store.HasKey(GhostRun.KeyOf(1, length)));
        }
        var ghost = GhostRun.Load(store, 1, length);
        Assert.Equal(length, ghost.Count);
        for (int i = 0; i < length; i++) Assert.InRange(ghost.TimeOf(i), first[i] - 70, first[i] + 70);

        // the race: the toggle on, typing slower than the ghost
        store.SetInt(GhostRun.SettingKey, 1);
        using (var g = new GameFixture(start: 1, length: length, store: store))
        {
            var race = g.Find<GhostRace>();
            Assert.NotNull(race.Ghost);
            Assert.True(race.marker.ActiveSelf);
            double start = Time.timeAsDouble;
            for (int i = 0; i < 12; i++)
            {
                g.T.Seconds(0.75);
                g.Tap(g.Head);
                g.T.Frames(2);
                double t = (Time.timeAsDouble - start) * 1000;
                int recorded = first.Count(k => k <= t);
                Assert.InRange(race.GhostCount, recorded - 1, recorded + 1);
                Assert.Equal(g.Control.pressedCount - race.GhostCount, race.Gap);
                string text = race.gapLabel.text;
                Assert.Equal(race.Gap > 0 ? $"+{race.Gap}" : race.Gap < 0 ? $"−{-race.Gap}" : "0", text);
            }
            Assert.True(race.Gap < 0); // behind the ghost
            Assert.True(race.marker.LocalPosition.X > 0); // the ghost is ahead on the strip, to the right
        }
        // a slower run keeps the old ghost
        Assert.Equal(ghost.Encode(), GhostRun.Load(store, 1, length).Encode());
    }

    [Fact]
    public void A_better_run_becomes_the_ghost_and_without_the_toggle_there_is_no_race()
    {
        var store = new MemoryStore();
        const int length = 10;
        using (var g = new GameFixture(start: 1, length: length, store: store))
        {
            Type(g, length, _ => 0.8);
            g.FramesUntil(() => store.HasKey(GhostRun.KeyOf(1, length)));
            Assert.Null(g.Find<GhostRace>().Ghost); // the toggle is off
        }
        var slow = GhostRun.Load(store, 1, length);
        using (var g = new GameFixture(start: 1, length: length, store: store))
        {
            Type(g, length, _ => 0.2);
            g.FramesUntil(() => GhostRun.Load(store, 1, length).TimeOf(length - 1) < slow.TimeOf(length - 1));
        }
        Assert.InRange(GhostRun.Load(store, 1, length).TimeOf(length - 1), 2_400, 2_900); // ten keys of 0.2 s and two frames
        Assert.Null(GhostRun.Load(store, 1, 20)); // another length has none
    }
}
