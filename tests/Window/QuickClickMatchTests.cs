using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Window;

/// <summary>Matching the X server's raw button edges with raylib's once-a-frame reading: each
/// press counts once, whatever side of raylib's poll its edges arrived on.</summary>
[Collection(Collections.Display)]
public sealed class QuickClickMatchTests : IDisposable
{
    public QuickClickMatchTests() => X11RawButtons.Reset();
    public void Dispose() => X11RawButtons.Reset();

    /// <summary>Each frame: the button as raylib read it in that frame's poll, then the raw edges
    /// read after the poll ('P' press, 'R' release). Returns the presses the game saw and whether
    /// the button is held at the end.</summary>
    static (int presses, bool held) Run(params (bool raylibHeld, string raw)[] frames)
    {
        var input = new InputState();
        int presses = 0;
        foreach (var (raylibHeld, raw) in frames.Append((frames[^1].raylibHeld, "")).Append((frames[^1].raylibHeld, "")))
        {
            input.BeginFrame();
            X11RawButtons.Match(raylibHeld, input.MouseHeld, Vector2.Zero);
            foreach (var c in raw) X11RawButtons.Queue(c == 'P');
            PointerHook.Drain(input);
            input.SetMouse(Vector2.Zero, raylibHeld);
            presses += input.PointerEvents.Count(e => e.Down);
            // edges alternate, starting from the state before the frame
            for (int i = 1; i < input.PointerEvents.Count; i++) Assert.NotEqual(input.PointerEvents[i - 1].Down, input.PointerEvents[i].Down);
        }
        return (presses, input.MouseHeld);
    }

    public static TheoryData<string, (bool, string)[], int, bool> Cases => new()
    {
        { "a quick click raylib missed", new[] { (false, "PR"), (false, "") }, 1, false },
        { "three quick clicks in one poll", new[] { (false, "PRPRPR"), (false, "") }, 3, false },
        { "a quick click read just after the poll", new[] { (false, ""), (false, "PR"), (false, "") }, 1, false },
        { "a click over two frames, raw edges read in the frame raylib showed them", new[] { (true, "P"), (false, "R") }, 1, false },
        { "a click over two frames, each raw edge after the poll", new[] { (false, "P"), (true, ""), (true, "R"), (false, "") }, 1, false },
        { "press, release, press before the poll, release after it", new[] { (true, "PRPR"), (false, "") }, 2, false },
        { "a held button let go and pressed again within a frame", new[] { (true, "P"), (true, "RP"), (true, "") }, 2, true },
        { "a quick click, then a press that is held", new[] { (true, "PRP"), (true, "") }, 2, true },
        { "no raw edges at all: the once-a-frame reading alone", new[] { (true, ""), (false, ""), (true, ""), (false, "") }, 2, false },
        { "a release without its press (pressed outside the window)", new[] { (false, "R"), (false, "") }, 0, false },
        { "a press whose release raylib shows before the raw one", new[] { (false, "P"), (true, ""), (false, ""), (false, "R"), (false, "PR") }, 2, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_counts_once(string what, (bool, string)[] frames, int presses, bool held)
    {
        Assert.Equal((presses, held), Run(frames));
        Assert.NotNull(what);
    }
}
