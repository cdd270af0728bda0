/*
 * Opens the session card in each of the three learning scenes and gathers what LayoutCheck
 * reports, for each pairing of language and text size. Every combination gets its own folder,
 * journal and engine, so no layout carries over to the next. The localization and
 * DeviceCallManager.share are shared state, so they are set again before each scene loads.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Learn;

/// <summary>The card at the end of a sitting, a review and a drill, with each one's captions, in
/// the smallest and the 3:4 window, every language and text size: nothing on top of anything else,
/// nothing cut by the window, no text shrunk below the smallest.</summary>
public class SessionCardLayoutTests
{
    private readonly ITestOutputHelper output;
    public SessionCardLayoutTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(450, 600)]
    [InlineData(600, 800)]
    public void The_session_cards_fit_the_window_at_every_text_size(int width, int height)
    {
        // Problems are collected rather than asserted one by one, so a single run names every
        // combination that fails.
        var problems = new List<string>();
        for (int language = 0; language < 3; language++)
        foreach (int textSize in DisplaySettings.TextSizes)
        foreach (var (scene, primary) in new[] { (Scenes.Learn, "learn_more"), (Scenes.Review, "learn_review"), (Scenes.Drill, "learn_drill") })
        {
            // These are disposed in reverse order at the end of each pass: the engine, then the
            // journal, then the folder that holds the journal's files.
            using var dir = new TempFolder();
            using var journal = JournalStore.Open(dir.Path, writerThread: false);
            using var t = new TestEngine(width, height, configure: o => o.MousePresent = true);
            Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
            // The cast keeps the ratio from being cut to a whole number: 600 / 450 is 1.33, where
            // integer division would give 1.
            DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
            DeviceCallManager.share.SelectLanguage(language);
            new Learning(journal, zone: TimeZoneInfo.Utc).Attach(t.Engine);
            t.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
            t.Engine.TextScale = textSize / 100f;
            t.Engine.RegisterScene("MainScene", () => new GameObject("Main Menu"));
            Scenes.RegisterAll(t.Engine);
            t.Engine.LoadSceneNow(scene);
            t.Frames(2);
            var card = t.Engine.FindComponent<SessionCard>();
            // The card is filled by hand with three result rows, so the layout under test does not
            // depend on what the empty journal would produce.
            card.Open(LearnTexts.Get("learn_done_title"), LearnTexts.Get("drill_none"), LearnTexts.Get(primary),
                (LearnTexts.Get("drill_done_places"), "12"), (LearnTexts.Get("learn_done_repeats"), "3"), (LearnTexts.Get("review_done_next"), "in 2 days · 27 Dec"));
            t.Frames(5);
            foreach (var p in LayoutCheck.Problems(t.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{scene} {language} at {textSize} %: {p}");
        }
        // The language outlives the engines, so it is put back here, before the assertion, which
        // throws on failure and would skip it.
        Localization.Language = "English";
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
