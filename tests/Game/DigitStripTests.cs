/*
 * Tests how digit labels move, change their text and colour, and leave. Most tests take a label
 * from Strip, configure it, place it with SetupInitialPosition, and then call Pass and read its X
 * after each frame. Pass only shifts the target, nextPosition; the frames that follow carry the
 * label there. The last two tests play a real game through GameFixture and check the row of labels
 * that GameControl keeps in digitsImage.
 */
using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>Digit labels on their own: configuration, marks and motion; and the lives row.</summary>
public class DigitStripTests
{
    sealed class Strip : IDisposable
    {
        public readonly TestEngine T = new();
        public GameObject Container;
        readonly Template template = new("Number", go =>
        {
            var l = go.AddComponent<Label>();
            // Opaque and not red, so the mark tests can tell a kept colour from a reddened or
            // dimmed one.
            l.color = new Color(0.9f, 0.9f, 1f, 1f);
            go.AddComponent<NumberLabel>().label = l;
        });

        public Strip() => T.Open("Strip", () => Container = new GameObject("Numbers"));

        /// <summary>
        /// The conditional is there to set step inside a single expression: "is var n" matches
        /// whatever GetComponent returns, and both inner branches give back n.
        /// </summary>
        public NumberLabel Make(int step = 80) =>
            GameObject.Instantiate(template, Container, Vector3.Zero, Vector3.One).GetComponent<NumberLabel>() is var n
                ? (n.step = step) >= 0 ? n : n : null;

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Steps before it reads, so the first entry is the position after one frame and the starting
    /// position is not in the list.
    /// </summary>
    static List<float> Track(Strip s, NumberLabel n, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            s.T.Frames(1);
            xs.Add(n.gameObject.LocalPosition.X);
        }
        return xs;
    }

    /// <summary>
    /// A frame covers step / 8: 80 gives 10 and 83 gives 10.375. Both are exact in a float, which
    /// lets the positions be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(80, 10f)]
    [InlineData(83, 10.375f)]
    public void One_pass_moves_one_step_in_eight_equal_frames_and_rests_on_the_target(int step, float perFrame)
    {
        using var s = new Strip();
        var n = s.Make(step).ConfigNumber(5, false).SetupInitialPosition(400);
        // Frames without a Pass must leave a placed label where it is.
        s.T.Frames(3);
        Assert.Equal(400, n.gameObject.LocalPosition.X);
        n.Pass();
        var xs = Track(s, n, 12);
        // For a step of 80 this is 390, 380 and so on to 320, then 320 four more times.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => 400 - i * perFrame).Concat(Enumerable.Repeat(400f - step, 4)), xs);
        Assert.Equal(400 - step, n.nextPosition);
        Assert.Equal(0, n.gameObject.LocalPosition.Y);
    }

    [Fact]
    public void Two_quick_passes_travel_two_steps_without_stopping_and_catch_up()
    {
        using var s = new Strip();
        var n = s.Make().ConfigNumber(5, false).SetupInitialPosition(400);
        n.Pass();
        s.T.Frames(1);
        // The second Pass comes while the label is at 390 on its way to 320, and moves the target
        // on to 240.
        n.Pass();
        var xs = Track(s, n, 17);
        // always moving left, never slower than one eighth of a step, never past the target
        var prev = 390f;
        foreach (var x in xs.TakeWhile(x => x > 240f))
        {
            // The lower bound is the normal speed less some float slack; the upper one limits
            // catching up to half a step per frame.
            Assert.InRange(prev - x, 10f - 1e-3f, 40f);
            prev = x;
        }
        // Two glides one after the other take 16 frames, one of which ran before tracking, so
        // index 14 is the latest arrival allowed. IndexOf gives -1 if 240 is never hit exactly,
        // and that fails too.
        Assert.True(xs.IndexOf(240f) is > 0 and < 15, string.Join(", ", xs));
        Assert.All(xs, x => Assert.True(x >= 240f));
        Assert.Equal(240f, xs[^1]);
    }

    [Fact]
    public void A_label_is_destroyed_on_the_frame_it_reaches_zero()
    {
        using var s = new Strip();
        var n = s.Make().ConfigNumber(1, false).SetupInitialPosition(80);
        n.Pass();
        // Seven frames of 10 bring the label from 80 to 10; the eighth brings it to 0, where it is
        // destroyed and leaves the container within the same frame.
        s.T.Frames(7);
        Assert.False(n.IsDestroyed);
        Assert.Equal(10, n.gameObject.LocalPosition.X);
        s.T.Frames(1);
        Assert.True(n.IsDestroyed);
        Assert.Equal(0, s.Container.ChildCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-80)]
    public void A_label_placed_at_or_left_of_zero_leaves_at_once(int position)
    {
        using var s = new Strip();
        var n = s.Make().ConfigNumber(1, false).SetupInitialPosition(position);
        // No Pass is made: the position alone is enough to remove the label.
        s.T.Frames(1);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void Pass_arrives_as_a_message_to_every_label_under_the_container()
    {
        using var s = new Strip();
        var a = s.Make().ConfigNumber(1, false).SetupInitialPosition(400);
        var b = s.Make().ConfinInitialNumber().SetupInitialPosition(320);
        s.Container.BroadcastMessage("Pass");
        // No frame has run, so this shows that Pass changes the target at once: 400 - 80 and 320 -
        // 80. The label of the leading three obeys it like the others.
        Assert.Equal((320, 240), (a.nextPosition, b.nextPosition));
    }

    /// <summary>
    /// -1 is what PiData answers where it has no digit, so revealing it still shows "?".
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(0, "0")]
    [InlineData(-1, "?")]
    public void Marks_and_reveals(int digit, string revealed)
    {
        using var s = new Strip();
        var n = s.Make().ConfigNumber(digit, false);
        var original = n.label.color;
        Assert.Equal("?", n.label.text);
        Assert.Equal(digit, n.index);
        Assert.Equal(original, n.orgColor);
        Assert.Equal(revealed, s.Make().ConfigNumber(digit, true).label.text);

        n.MarkWrong();
        Assert.Equal("/", n.label.text);
        n.ShowNumber();
        Assert.Equal(revealed, n.label.text);
        Assert.Equal(new Color(1, 0, 0, 1), n.label.color);

        // A fresh label is needed because n is red by now. MarkCorrect reveals the digit and
        // changes only the alpha of the colour.
        var c = s.Make().ConfigNumber(digit, false);
        c.MarkCorrect();
        Assert.Equal(revealed, c.label.text);
        Assert.Equal(original with { a = NumberLabel.PastAlpha }, c.label.color);
    }

    [Fact]
    public void The_three_is_dimmed()
    {
        using var s = new Strip();
        var n = s.Make().ConfinInitialNumber();
        Assert.Equal("3.", n.label.text);
        Assert.Equal(NumberLabel.PastAlpha, n.label.color.a);
        // The dimmed colour is also the one remembered as the label's own, unlike a plain digit,
        // which remembers the template's.
        Assert.Equal(n.label.color, n.orgColor);
        Assert.Equal(0, n.index);
    }

    /// <summary>
    /// Image i is shown when i &lt; lives, so counts outside the row need no special case: -1 shows
    /// none and 5 shows all three.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(5, new[] { true, true, true })]
    public void Lives_show_the_first_images(int lives, bool[] shown)
    {
        using var t = new TestEngine();
        LifeCount count = null;
        t.Open("Lives", () =>
        {
            var go = new GameObject("Lives");
            count = go.AddComponent<LifeCount>();
            count.image = Enumerable.Range(0, 3).Select(i => new GameObject($"Life {i}", go)).ToArray();
        });
        count.ConfigNumber(lives);
        Assert.Equal(shown, count.image.Select(i => i.ActiveSelf));
    }

    [Fact]
    public void In_a_game_the_row_glides_and_the_strip_stays_small()
    {
        using var g = new GameFixture(start: 1, training: true);
        var c = g.Control;
        // After one correct key this label becomes the first of the row, so it has to glide from
        // one step right of centerShift to centerShift itself.
        var second = c.digitsImage[1];
        float x0 = second.gameObject.LocalPosition.X;
        g.Tap(1);
        g.T.Frames(1);
        Assert.Equal(x0 - 10, second.gameObject.LocalPosition.X);
        g.T.Frames(7);
        Assert.Equal(c.centerShift, second.gameObject.LocalPosition.X);
        // The row still has a tenth label after the key: a new one has joined at the right end.
        Assert.Equal(c.centerShift + 9 * c.step, c.digitsImage[9].gameObject.LocalPosition.X);

        // a long run reuses the labels that left: the strip does not grow
        for (int i = 0; i < 300; i++) g.TypeCorrect();
        g.T.Frames(200);
        // The single Tap above plus the 300 keys of the loop.
        Assert.Equal(301, c.pressedCount);
        Assert.True(c.LiveLabelCount is >= 10 and <= 20, $"live {c.LiveLabelCount} children {c.numberList.ChildCount} xs {string.Join(",", c.numberList.Children.Where(o => o.ActiveSelf).Select(o => o.LocalPosition.X))}");
        // the spares are bounded by the most labels that were ever sliding at once (two frames per key here)
        Assert.InRange(c.numberList.ChildCount, 10, 80);
        // reused labels come back hidden and in the template's colour
        Assert.All(c.digitsImage, l => Assert.Equal(("?", 1f), (l.label.text, l.label.color.a)));
        var labels = c.numberList.Children.Where(o => o.ActiveSelf).Select(o => o.GetComponent<NumberLabel>())
            .OrderBy(l => l.gameObject.LocalPosition.X).ToList();
        // Active labels outside digitsImage are the ones already typed that have not yet left on
        // the left side.
        var typed = labels.Where(l => !c.digitsImage.Contains(l)).ToList();
        Assert.All(typed, l => Assert.Equal(NumberLabel.PastAlpha, l.label.color.a));
        // Read from left to right they must spell the latest digits typed: with five of them,
        // offsets 296 to 300 of the 301.
        Assert.Equal(GameFixture.Pi.Substring(301 - typed.Count, typed.Count), string.Concat(typed.Select(l => l.label.text)));
    }

    [Fact]
    public void Quick_typing_keeps_the_upcoming_labels_one_step_apart_and_the_row_settles()
    {
        using var g = new GameFixture(start: 1, training: true);
        var c = g.Control;
        // a key every second frame: four times faster than one glide
        for (int i = 0; i < 40; i++)
        {
            g.TypeCorrect();
            var xs = c.digitsImage.Select(l => l.gameObject.LocalPosition.X).ToArray();
            // Includes the label just added at the right end, so it must join one step behind its
            // moving neighbour and not at the place where it will finally rest.
            for (int k = 1; k < xs.Length; k++)
                Assert.True(MathF.Abs(xs[k] - xs[k - 1] - c.step) < 0.5f, $"after key {i + 1}: {string.Join(", ", xs)}");
        }
        g.T.Frames(400);
        for (int k = 0; k < c.digitsImage.Count; k++)
            Assert.Equal(c.centerShift + k * c.step, c.digitsImage[k].gameObject.LocalPosition.X, 1);
    }
}
