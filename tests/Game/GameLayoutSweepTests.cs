/*
 * Walks one game through its states in many combinations of window size, language, mode and text
 * size, and looks for layout problems in each state. Build makes the combinations, the theory
 * opens a fixture for each, and Look adds what LayoutCheck finds to one list. The list is asserted
 * only at the end, so one run reports the problems of all the states it reached.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>The game screen in every window shape and language, fresh, under way, after a wrong
/// key, asking about leaving and with its results: no two elements on top of each other, none cut
/// by the window's edge.</summary>
public class GameLayoutSweepTests
{
    private readonly ITestOutputHelper output;
    public GameLayoutSweepTests(ITestOutputHelper output) => this.output = output;

    public static readonly TheoryData<int, int, int, bool, int> Shapes = Build();

    /// <summary>
    /// Gives 84 cases: 7 sizes, 3 languages, 2 modes and 2 text sizes. One more size adds 12.
    /// </summary>
    private static TheoryData<int, int, int, bool, int> Build()
    {
        var d = new TheoryData<int, int, int, bool, int>();
        foreach (var (w, h) in new[] { (600, 800), (450, 600), (1280, 800), (1920, 1080), (2560, 1080), (540, 960), (600, 960) })
            for (int language = 0; language < 3; language++)
                foreach (bool training in new[] { false, true })
                    foreach (int textSize in new[] { 100, 150 })
                        d.Add(w, h, language, training, textSize);
        return d;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_game_screen_fits_the_window_without_overlaps(int width, int height, int language, bool training, int textSize)
    {
        // The cast keeps the ratio from being cut to a whole number: 800 / 600 must give 1.33, not
        // 1.
        using var g = new GameFixture(start: 1, length: training ? GameState.Unlimited : 25, thinking: training ? GameState.Unlimited : 9,
            training: training, language: language, screen: MenuControl.Classify(height / (float)width), width: width, height: height);
        // texts as the window draws them: never below its smallest, at the player's size
        g.T.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
        g.T.Engine.TextScale = textSize / 100f;
        var problems = new List<string>();
        void Look(string state)
        {
            var boxes = LayoutCheck.Collect(g.T.Engine, out _, out _);
            // An empty screen has no overlaps either, so without this check it would pass.
            Assert.True(boxes.Count >= 5, $"{state}: only {boxes.Count} elements seen");
            foreach (var p in LayoutCheck.Problems(g.T.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{state}: {p}");
        }
        g.T.Frames(5);
        Look("fresh");
        g.TypeCorrect(12);
        g.T.Seconds(0.5);
        Look("playing");
        g.TypeWrong();
        Look("wrong");
        g.T.Seconds(1.2);
        g.Control.leaveConfirm.Open();
        g.T.Seconds(0.3);
        Look("leave");
        g.Control.leaveConfirm.Close();
        if (!training)
        {
            // The second and third lost lives end the game; the waits of 1.2 seconds outlast the
            // penalty that would swallow the next key. Training is left out because wrong keys
            // cost no life there.
            g.TypeWrong(); g.T.Seconds(1.2);
            g.TypeWrong();
            g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf);
            g.T.Seconds(0.5);
            Look("results");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
