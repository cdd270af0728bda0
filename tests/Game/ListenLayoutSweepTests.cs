/*
 * Walks the listening scene through its states, and opens the digit browser reading aloud, at
 * window sizes and languages supplied by LayoutSweepTests, and has LayoutCheck report elements
 * that collide or leave the window. Screen class and language are set before a scene opens.
 * Problems are gathered and written to the test output before the final assertion, so one run
 * shows them all.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Game;

/// <summary>The listening screens and the digit browser in every window shape and language: no two
/// elements on top of each other, none cut by the window's edge.</summary>
public class ListenLayoutSweepTests
{
    private readonly ITestOutputHelper output;
    public ListenLayoutSweepTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [MemberData(nameof(LayoutSweepTests.Shapes), MemberType = typeof(LayoutSweepTests))]
    public void The_listening_screens_fit_the_window_without_overlaps(int width, int height, int language)
    {
        using var t = new TestEngine(width, height);
        t.Backend.FrameTime = 1f / 60;
        DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
        DeviceCallManager.share.SaveGameLanguage(language);
        // The largest group, the fastest pace and a six-figure starting decimal give long texts
        // and digit rows to fit.
        t.Store.SetInt(ListenSettings.GroupKey, 50);
        t.Store.SetInt(ListenSettings.PaceKey, 500);
        t.Store.SetInt(ListenSettings.StartKey, 999_000);
        t.Engine.RegisterScene(Scenes.Main, () => new GameObject("Main Menu"));
        t.Open(ListenScene.Name, ListenScene.Build);
        var problems = new List<string>();
        void Look(string state)
        {
            t.Frames(3);
            var boxes = LayoutCheck.Collect(t.Engine, out _, out _);
            // A screen that failed to appear would have no overlaps and pass, so a minimum number
            // of elements is required first.
            Assert.True(boxes.Count >= 5, $"{state}: only {boxes.Count} elements seen");
            foreach (var p in LayoutCheck.Problems(t.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{state}: {p}");
        }
        var control = t.Engine.FindComponent<ListenControl>();
        Look("choices");
        control.Begin();
        t.Seconds(2);
        Look("hearing");
        // Fifty digits at half a second take about 25 seconds, or 1500 frames at 60 a second, well
        // inside the limit.
        t.FramesUntil(() => control.Phase == ListenPhase.Recalling, 10_000);
        // Stopping at 30 of 50 digits shows the typing screen partly filled.
        foreach (var d in control.Spoken.Take(30)) { control.OnPressed(d); t.Frames(1); }
        Look("typing");
        foreach (var d in control.Spoken.Skip(30).Take(19)) { control.OnPressed(d); t.Frames(1); }
        // Only the last digit is wrong, so the results carry an error row along with nearly full
        // digit rows. Adding 1 modulo 10 always gives a different digit, turning 9 into 0.
        control.OnPressed((control.Spoken[49] + 1) % 10);
        Look("results");
        control.ShowSetup();
        t.Store.SetInt(ListenSettings.FollowKey, 1);
        // The follow choice was written straight to the store, so the open screen has to be told
        // to read it again.
        control.setupScreen.GetComponent<ListenSetup>().Refresh();
        Look("follow choices");
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(LayoutSweepTests.Shapes), MemberType = typeof(LayoutSweepTests))]
    public void The_digit_browser_reading_aloud_fits_the_window_without_overlaps(int width, int height, int language)
    {
        using var m = new Menus.MenuScenes(width, height);
        DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
        DeviceCallManager.share.SaveGameLanguage(language);
        m.Open(ReadScene.Name);
        m.Find<PageReader>().OnClickReadAloud();
        m.Frames(5);
        var problems = LayoutCheck.Problems(m.Engine).ToList();
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
