/*
 * Builds the match screen with a fake session and inspects its layout while the small boards are
 * enlarged for watching. Open prepares an engine for one window shape, language and text size; the
 * test then plays two stories in it, a spectator's race up to the standings and a local player's
 * loss up to the exit button. Layout problems from the inspected states are gathered in one list
 * and reported together at the end.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.NetMatch;

namespace Zenthrall.Tests.Menus;

/// <summary>The match screen of a device that watches, in every shape, language and text size of
/// the match's layout sweep: a spectator's grown boards of a five-player race and its end, and a
/// stopped player's boards grown into the keypad's place. No two elements on top of each other,
/// none cut by the window's edge, and the boards larger than in their row.</summary>
public class WatchLayoutTests
{
    private readonly ITestOutputHelper output;
    public WatchLayoutTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Long, short, accented and Chinese names put different widths and glyphs on the boards. A
    /// name's place in the array is also its player index, and the count of five matches
    /// NumberOfPlayer.
    /// </summary>
    static readonly string[] Names = { "study-pc", "Zoë " + char.ConvertFromUtf32(0x5F20) + char.ConvertFromUtf32(0x4F1F), "李小明的電腦", "kitchen-laptop", "Ada" };

    /// <summary>
    /// The order matters: texts, language, screen class and text scale are set before the scene is
    /// built, and the session is assigned before the first frame runs. A text size of 150 becomes a
    /// scale of 1.5. The caller disposes the engine.
    /// </summary>
    static TestEngine Open(int width, int height, int language, int textSize, FakeSession session, out NetworkGameControl control)
    {
        var t = new TestEngine(width, height, configure: o => o.MousePresent = true);
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
        DeviceCallManager.share.SelectLanguage(language);
        t.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
        t.Engine.TextScale = textSize / 100f;
        t.Engine.RegisterScene(Scenes.Main, () => new GameObject("Main Menu"));
        t.Open(MatchScene.Name, MatchScene.Build);
        control = t.Engine.FindComponent<NetworkGameControl>();
        control.session = session;
        t.Frames(1);
        return t;
    }

    [Theory]
    [MemberData(nameof(LayoutSweepTests.MatchShapes), MemberType = typeof(LayoutSweepTests))]
    public void A_spectators_and_a_stopped_players_grown_boards_fit_the_window_without_overlaps(int width, int height, int language, int textSize)
    {
        var problems = new List<string>();
        // Collects instead of asserting, so one run lists the problems of several states, each
        // with the state's name in front.
        void Look(TestEngine t, string state)
        {
            foreach (var p in LayoutCheck.Problems(t.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{state}: {p}");
        }
        // The language is static and would leak into later tests, so it is put back even when an
        // assertion fails.
        try
        {
            // An index of -1 means that none of the five players belongs to this device, so five
            // small boards are added below.
            var watching = new FakeSession { NumberOfPlayer = 5, LocalPlayerIndex = -1 };
            using (var t = Open(width, height, language, textSize, watching, out var c))
            {
                c.watch.WatchAsSpectator();
                c.StartGame();
                // Counts fall by 40 per player: 1200, 1160, 1120, 1080, 1040. The first equals the
                // HighestDigitCount set next.
                for (int k = 0; k < Names.Length; k++) c.AddSmallBoard(Names[k], k).entry.SetCount(1200 - 40 * k);
                watching.HighestDigitCount = 1200;
                c.smallBoards[2].entry.MarkStopped();
                t.Frames(30);
                Assert.True(c.watch.Grown);
                Assert.False(c.keypad.gameObject.ActiveSelf);
                Assert.All(c.smallBoards, b => Assert.True(b.gameObject.LocalScale.X > 1.05f, $"a board at {b.gameObject.LocalScale.X:F2}"));
                Look(t, "spectator");
                c.ShowStandings(Names.Select((n, k) => new StandingRow(k + 1, k, n, 1200 - 40 * k, StopReason.WrongKeys, 60)).ToList());
                t.Frames(5);
                // The standings end the watching, so the boards must have left their grown state
                // before the layout is inspected again.
                Assert.False(c.watch.Grown);
                Assert.True(c.GameExitButton.ActiveSelf);
                Look(t, "spectator, standings");
            }
            var playing = new FakeSession { NumberOfPlayer = 5, LocalPlayerIndex = 0 };
            using (var t = Open(width, height, language, textSize, playing, out var c))
            {
                c.StartGame();
                // Starts at 1 because index 0 is the local player, who has no small board. The
                // four others get 94, 93, 92 and 91.
                for (int k = 1; k < Names.Length; k++) c.AddSmallBoard(Names[k], k).entry.SetCount(95 - k);
                var own = playing.Roster.Join(0, "Me", isLocal: true);
                // Pressing one and the same key over and over makes mistakes until the local game
                // is over, which the wait below confirms.
                for (int i = 0; i < 40; i++) c.OnPressed(c.digitsImage[0].index);
                playing.HighestDigitCount = 94;
                t.FramesUntil(() => c.isGameover);
                own.MarkStopped(); // the host's word that this player has stopped
                t.Seconds(1);
                Assert.True(c.watch.Grown, "the stopped player's boards did not grow");
                Assert.All(c.smallBoards, b => Assert.True(b.gameObject.LocalScale.X > 1.05f, $"a board at {b.gameObject.LocalScale.X:F2}"));
                Look(t, "stopped, watching");
                c.ShowLossState(0);
                t.FramesUntil(() => c.GameExitButton.ActiveSelf);
                t.Frames(2);
                Assert.False(c.watch.Grown);
                // Exactly 1, not merely smaller: the boards must return to their normal size once
                // the loss screen has replaced the watching.
                Assert.All(c.smallBoards, b => Assert.Equal(1f, b.gameObject.LocalScale.X));
            }
        }
        finally { Localization.Language = "English"; }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
