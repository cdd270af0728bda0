/*
 * Drives the main menu and the learn menu headlessly by clicking nodes by name, then checks the
 * labels, the stored settings and the scene that opens. Rig joins a temporary journal and a
 * Learning with a fixed clock to the MenuScenes engine and grades some blocks beforehand. The menu
 * passes its choice on through the key-value store, where LearnMenu.Sitting reads the block and
 * the count. The last test checks the wording of the drill's counter on its own.
 */
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Learn;

public class LearnMenuTests
{
    const long Day = 86_400_000;

    sealed class Rig : IDisposable
    {
        public readonly TempFolder Dir = new();
        public readonly JournalStore Journal;
        public readonly Learning Learning;
        public readonly MenuScenes M = new();
        /// <summary>
        /// Read through the lambda given to Learning, so a changed value takes effect at the next
        /// call.
        /// </summary>
        public long Now = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

        /// <summary>
        /// Grades blocks 1 to learnedBlocks as of three days ago, the first hardBlocks of them
        /// Again and the rest Easy. With 6 and 2, blocks 1 and 2 are due by now while 3 to 6 are
        /// not.
        /// </summary>
        public Rig(int learnedBlocks = 0, int hardBlocks = 0)
        {
            Journal = JournalStore.Open(Dir.Path, writerThread: false);
            Learning = new Learning(Journal, zone: TimeZoneInfo.Utc, utcNowMs: () => Now).Attach(M.Engine);
            for (int b = 1; b <= learnedBlocks; b++)
                Learning.Schedule.Grade(b, b <= hardBlocks ? Grade.Again : Grade.Easy, Now - 3 * Day);
            // Empty scenes take the place of the real ones, so a click that loads one can be
            // checked by the scene's name alone.
            foreach (var s in new[] { Scenes.Learn, Scenes.Review, Scenes.Drill })
                M.Engine.RegisterScene(s, () => new GameObject(s + " Stand-in"));
            // Opened last, because the main screen shows the due count and needs the graded
            // schedule for it.
            M.Open(MainScene.Name);
        }

        public LearnMenu Menu => M.Node("Learn Menu").GetComponent<LearnMenu>();
        public Label Label(string name) => M.Node(name).GetComponent<Label>();
        public void Click(string name) => M.Click(name);

        /// <summary>
        /// The engine goes first as it uses the journal, and the folder last, once the journal has
        /// closed its file.
        /// </summary>
        public void Dispose()
        {
            M.Dispose();
            Journal.Dispose();
            Dir.Dispose();
        }
    }

    [Fact]
    public void The_main_menu_says_how_many_blocks_are_due_and_the_learn_screen_offers_continue_review_and_drill()
    {
        using var rig = new Rig(learnedBlocks: 6, hardBlocks: 2);
        Assert.Equal("2 blocks to review", rig.Label("Due").text);

        rig.Click("Learn Button");
        rig.M.Frames(1);
        Assert.False(rig.M.Node("Main Menu").ActiveSelf);
        var menu = rig.Menu;
        // Six learned blocks cover decimals 1 to 60, so the next is 61, the start of block 7.
        Assert.Equal("Continue at decimal 61", menu.continueCaption.text);
        Assert.Equal("2 blocks to review", menu.reviewNote.text);
        Assert.Equal("No weak spots yet", menu.drillNote.text);
        Assert.Equal("Block 7 · decimals 61–70", menu.blockLabel.text);

        // new blocks per sitting: 1 to 10, kept
        for (int i = 0; i < 12; i++) rig.Click("Count Plus");
        Assert.Equal("10 new blocks this sitting", menu.countLabel.text);
        for (int i = 0; i < 12; i++) rig.Click("Count Minus");
        Assert.Equal("1 new block this sitting", menu.countLabel.text);
        Assert.Equal(1, rig.M.Store.GetInt(LearnMenu.BlockCountKey));

        // the desired retention: 80 % to 97 %, kept; a higher aim brings more blocks due
        for (int i = 0; i < 20; i++) rig.Click("Retention Plus");
        Assert.Equal("Recall to aim for: 97%", menu.retentionLabel.text);
        Assert.Equal(97, rig.M.Store.GetInt(LearnSchedule.RetentionKey));
        // A higher aim shortens the intervals, so blocks graded Easy come due beside the two
        // graded Again.
        Assert.True(menu.DueCount > 2, $"{menu.DueCount} due at 97 %");
        for (int i = 0; i < 20; i++) rig.Click("Retention Minus");
        Assert.Equal(80, LearnSchedule.RetentionPercent(rig.M.Store));

        // a block of one's own, then the sitting opens at it
        rig.Click("Block Step");
        // From block 7 a step of ten leads to 17, then back to 7, and the second minus is held at
        // 1 instead of reaching -3.
        Assert.Equal("×10", menu.blockStepLabel.text);
        rig.Click("Block Plus");
        Assert.Equal("Block 17 · decimals 161–170", menu.blockLabel.text);
        rig.Click("Block Minus");
        rig.Click("Block Minus");
        Assert.Equal("Block 1 · decimals 1–10", menu.blockLabel.text); // never below block 1
        // Three further clicks bring the step round to ×1 again, so four plus clicks lead from
        // block 1 to 5.
        for (int i = 0; i < 3; i++) rig.Click("Block Step");
        Assert.Equal("×1", menu.blockStepLabel.text);
        for (int i = 0; i < 4; i++) rig.Click("Block Plus");
        Assert.Equal("Block 5 · decimals 41–50", menu.blockLabel.text);
        rig.Click("Learn Block Button");
        rig.M.Frames(2);
        Assert.Equal(Scenes.Learn, rig.M.Engine.ActiveSceneName);
        // The count of 1 is what the Count Minus clicks left in the store.
        Assert.Equal((5, 1), LearnMenu.Sitting(rig.M.Store));
    }

    [Fact]
    public void Continue_starts_after_the_blocks_learned_and_Escape_goes_back_to_the_main_screen_only()
    {
        using var rig = new Rig(learnedBlocks: 3);
        Assert.Equal("", rig.Label("Due").text); // nothing due: nothing said
        rig.Click("Learn Button");
        rig.M.Frames(1);
        rig.M.Backend.Tap(KeyCode.Escape);
        rig.M.Frames(2);
        Assert.True(rig.M.Node("Main Menu").ActiveSelf);
        // The same Escape must not also reach the main screen and open its exit menu.
        Assert.False(rig.M.Node("Exit Menu").ActiveSelf);

        rig.Click("Learn Button");
        rig.M.Frames(1);
        rig.Click("Continue Button");
        rig.M.Frames(2);
        Assert.Equal(Scenes.Learn, rig.M.Engine.ActiveSceneName);
        Assert.Equal(4, LearnMenu.Sitting(rig.M.Store).block);
    }

    /// <summary>
    /// The total decides between singular and plural, not the number left: 1 of 3 still says
    /// "spots".
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, "1 of 1 weak spot left")]
    [InlineData(0, 1, 3, "1 of 3 weak spots left")]
    [InlineData(0, 2, 2, "2 of 2 weak spots left")]
    [InlineData(1, 1, 1, "還剩 1 個弱點，共 1 個")]
    [InlineData(1, 2, 3, "還剩 2 個弱點，共 3 個")]
    [InlineData(2, 1, 1, "还剩 1 个弱点，共 1 个")]
    public void The_drill_counts_the_weak_spots_left_in_the_singular_and_the_plural(int language, int left, int total, string text)
    {
        using var m = new MenuScenes();
        DeviceCallManager.share.SaveGameLanguage(language);
        // The language is held by a shared static object, so it is set back to 0 even when the
        // assertion fails; otherwise later tests would read their texts in another language.
        try { Assert.Equal(text, LearnTexts.Left(left, total)); }
        finally { DeviceCallManager.share.SaveGameLanguage(0); }
    }
}
