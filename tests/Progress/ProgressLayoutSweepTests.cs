/*
 * Takes the mistake map and the progress pages through their states in one window shape and
 * language, once per text size. One journal and digest serve the whole test, while the scenes are
 * built anew for each size. Look measures whatever is on screen and adds what LayoutCheck finds to
 * a shared list, so a problem in one state does not stop the later ones from being checked.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;
using Zenthrall.Tests.Learn;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Progress;

/// <summary>The mistake map and the progress pages over the 30-session fixture, in every window
/// shape, language and text size: no two elements on top of each other, none cut by the window's edge.</summary>
public class ProgressLayoutSweepTests
{
    private readonly ITestOutputHelper output;
    public ProgressLayoutSweepTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [MemberData(nameof(LayoutSweepTests.Shapes), MemberType = typeof(LayoutSweepTests))]
    public void The_mistake_map_and_the_progress_pages_fit_the_window_without_overlaps(int width, int height, int language)
    {
        using var dir = new TempFolder();
        var digest = ProgressDataTests.WriteFixture(dir.Path);
        using var journal = JournalStore.Open(dir.Path, writerThread: false);
        // WriteFixture hands over an open digest, so the test must dispose it; locals go in
        // reverse order, which closes digest and journal before the folder.
        using var ownDigest = digest;
        var problems = new List<string>();
        foreach (int textSize in DisplaySettings.TextSizes)
        {
            using var m = new MenuScenes(width, height, store: new MemoryStore());
            var learning = new Learning(journal, zone: TimeZoneInfo.Utc) { Digest = digest }.Attach(m.Engine);
            // blocks learned, for the memory page's charts
            if (textSize == DisplaySettings.TextSizes[0])
                for (int b = 1; b <= 4; b++) learning.Schedule.Grade(b, Grade.Good, learning.Now - 3L * 86_400_000);
            m.Engine.RegisterScene(ProgressScene.Name, ProgressScene.Build);
            // The cast keeps the fraction: 1920 by 1080 upright gives about 1.78, where
            // whole-number division would give 1.
            DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
            DeviceCallManager.share.SaveGameLanguage(language);
            m.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
            m.Engine.TextScale = textSize / 100f;
            // An almost empty screen has nothing to overlap, so the floor of five elements keeps a
            // scene that failed to build from passing.
            void Look(string state)
            {
                m.Frames(5);
                var boxes = LayoutCheck.Collect(m.Engine, out _, out _);
                Assert.True(boxes.Count >= 5, $"{state}: only {boxes.Count} elements seen");
                foreach (var p in LayoutCheck.Problems(m.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{state} at {textSize} %: {p}");
            }
            m.Open(ReadScene.Name);
            var map = m.Find<MistakeMap>();
            map.Open();
            Look("map");
            // Cells count from 0, so this is decimal 13, which has wrong keys to show.
            map.OnClickCell(12);
            Look("map, a digit");
            map.OnClickConfusions();
            Look("map, confusions");
            m.Open(ProgressScene.Name);
            var screen = m.Find<ProgressScreen>();
            for (int page = 0; page < ProgressScene.Pages.Length; page++)
            {
                screen.Show(page);
                Look($"progress page {page}");
            }
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
