/*
 * Tests how StartCoroutine can take a finished sequence object again for a new routine, and when
 * it must make a new one instead. Runner logs the steps of its routines, so the order of the log
 * shows when they ran. A last test sends a broadcast through objects of mixed types, counted by
 * Runner and Other.
 */
using System.Collections;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

public class SequenceReuseTests
{
    sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Count(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Log.Add($"{name}{i}");
                yield return null;
            }
        }
        public void Pass() => Log.Add("pass");
    }

    sealed class Other : Behaviour
    {
        public int Passes;
        public void Pass() => Passes++;
    }

    static Runner Open(TestEngine t)
    {
        Runner r = null;
        t.Open("S", () => r = new GameObject("R").AddComponent<Runner>());
        t.Frames(1);
        return r;
    }

    [Fact]
    public void A_finished_sequence_carries_the_next_routine()
    {
        using var t = new TestEngine();
        var r = Open(t);
        var s = r.StartCoroutine(r.Count("a", 2));
        // Starting already logs a0; the first frame logs a1, and the second runs the routine past
        // its last yield to its end. The third is spare.
        t.Frames(3);
        Assert.True(s.IsDone);
        var again = r.StartCoroutine(r.Count("b", 2), s);
        // The object is the same, so whoever still holds s now sees the new routine, and IsDone
        // goes back to false.
        Assert.Same(s, again);
        Assert.False(again.IsDone);
        t.Frames(3);
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, r.Log);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void A_running_or_merely_stopped_sequence_is_not_taken_over()
    {
        using var t = new TestEngine();
        var r = Open(t);
        var running = r.StartCoroutine(r.Count("a", 3));
        var second = r.StartCoroutine(r.Count("b", 1), running);
        Assert.NotSame(running, second);

        // stopped while it waits: the engine still holds it until its next pass
        var stopped = r.StartCoroutine(r.Count("c", 5));
        r.StopCoroutine(stopped);
        var third = r.StartCoroutine(r.Count("d", 2), stopped);
        Assert.NotSame(stopped, third);
        t.Frames(4);
        // The first four entries come from the starts themselves, even c0, whose sequence was
        // stopped right after. The first frame then adds a1 and d1, the second a2.
        Assert.Equal(new[] { "a0", "b0", "c0", "d0", "a1", "d1", "a2" }, r.Log);
    }

    [Fact]
    public void Another_behaviours_sequence_is_never_reused()
    {
        using var t = new TestEngine();
        var r = Open(t);
        var s = r.StartCoroutine(r.Count("a", 0));
        // A routine with no steps ends within StartCoroutine, so s is finished without a frame and
        // only its owner rules out reuse.
        Assert.True(s.IsDone);
        var other = new GameObject("R2").AddComponent<Runner>();
        Assert.NotSame(s, other.StartCoroutine(other.Count("b", 1), s));
    }

    [Fact]
    public void A_broadcast_reaches_every_behaviour_with_the_method_across_mixed_types()
    {
        using var t = new TestEngine();
        Runner a = null, c = null;
        Other b = null, d = null;
        GameObject top = null;
        t.Open("B", () =>
        {
            top = new GameObject("Top");
            a = new GameObject("A", top).AddComponent<Runner>();
            b = new GameObject("B", top).AddComponent<Other>();
            new GameObject("Plain", top).AddComponent<Sprite>();
            new GameObject("NoPass", top).AddComponent<UIRoot>();
            c = new GameObject("C", top).AddComponent<Runner>();
            var hidden = new GameObject("Hidden", top);
            d = hidden.AddComponent<Other>();
            hidden.SetActive(false);
        });
        // Runner and Other declare Pass separately, so the method has to be found for each type.
        // The object of d is inactive and gets no call.
        top.BroadcastMessage("Pass");
        top.BroadcastMessage("Pass");
        Assert.Equal(new[] { "pass", "pass" }, a.Log);
        Assert.Equal(2, b.Passes);
        Assert.Equal(new[] { "pass", "pass" }, c.Log);
        Assert.Equal(0, d.Passes);
    }
}
