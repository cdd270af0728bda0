/*
 * Drives the map and the progress screen as a player would, by clicks and key taps, then reads
 * their state and labels. With writes the fixture, opens the journal and digest, and attaches both
 * to new scenes through Learning before any scene is opened. The expected marks and counts come
 * from the sessions in ProgressDataTests, so a change to those sessions moves the numbers here.
 * The totals test stands apart in its own collection because it changes the language.
 */
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;
using Zenthrall.Tests.Learn;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Progress;

/// <summary>The mistake map and the progress screen over the 30-session fixture, headless.</summary>
public class ProgressScreenTests
{
    /// <summary>
    /// The fixture is written and its journal closed first, then the same folder is opened again
    /// for the scenes. The caller owns all three results and must dispose them, as both callers do
    /// with using.
    /// </summary>
    static MenuScenes With(TempFolder dir, out JournalStore journal, out JournalDigest digest)
    {
        digest = ProgressDataTests.WriteFixture(dir.Path);
        var j = journal = JournalStore.Open(dir.Path, writerThread: false);
        var d = digest;
        var m = new MenuScenes(store: new MemoryStore());
        new Learning(j, zone: TimeZoneInfo.Utc) { Digest = d }.Attach(m.Engine);
        m.Engine.RegisterScene(ProgressScene.Name, ProgressScene.Build);
        return m;
    }

    [Fact]
    public void The_map_marks_each_digit_by_shape_and_shows_its_history_and_the_confusions()
    {
        using var dir = new TempFolder();
        using var m = With(dir, out var journal, out var digest);
        using var _ = journal; using var __ = digest;
        m.Open(ReadScene.Name);
        var map = m.Find<MistakeMap>();
        Assert.False(map.IsOpen);
        m.Click("Map Button");
        Assert.True(map.IsOpen);
        Assert.False(m.Node("Controls").ActiveInHierarchy); // the browser's bar is out of the way
        Assert.Equal(1, map.First);

        // each place's mark follows its counts; the cell shows the marker of its kind and no other
        var marks = new List<PlaceMarks>();
        digest.Marks(1, 200, marks);
        for (int i = 0; i < MistakeMap.Span; i++)
        {
            // The digest lists only places that have a mark. For any other place the default
            // value, with zero errors and zero hesitations, goes to KindOf and must give the kind
            // the map shows there.
            var pm = marks.FirstOrDefault(x => x.Place == i + 1);
            var kind = MistakeMap.KindOf(pm.Errors, pm.Hesitations);
            Assert.Equal(kind, map.Kinds[i]);
            // Markers count from 0 and kinds with a marker from 1: kind 2 must light marker 1 and
            // leave markers 0 and 2 dark.
            for (int k = 0; k < 3; k++) Assert.Equal((int)kind == k + 1, map.markers[i, k].ActiveSelf);
        }
        // Kinds is indexed from 0 while decimals start at 1, so index 4 is decimal 5.
        Assert.Equal(MarkKind.Hesitation, map.Kinds[4]);  // decimal 5: every session hesitated there
        Assert.Equal(MarkKind.Error, map.Kinds[12]);      // decimal 13: five wrong keys
        Assert.Equal(MarkKind.Hesitation, map.Kinds[104]); // decimal 105: the session from decimal 101
        Assert.Equal(MarkKind.None, map.Kinds[0]);

        m.Click("Cell 12");
        Assert.Equal(13, map.Selected);
        Assert.Contains("13", map.detailTitle.text);
        // The expected totals are read from the journal itself, so the label is checked against
        // the stored rows and not against a number written here.
        var summary = journal.Place(13, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Value;
        Assert.Contains($"Typed {summary.Typed} times · {summary.Errors} errors", map.detailLine.text);
        // The fixture's wrong key is the right digit plus one, wrapping from 9 to 0.
        var wrong = (GameFixtureDigit(13) + 1) % 10;
        Assert.Equal($"Typed instead: {wrong} (5×)", map.detailInstead.text);
        Assert.True(map.drillButton.ActiveSelf);

        m.Click("Confusions Button");
        Assert.True(map.ShowsConfusions);
        // Decimal 13 comes first because five sessions made their mistake after 12 right keys,
        // more than at any other place. Clicking the line leads back to that place's details.
        Assert.Equal($"{wrong} typed for {GameFixtureDigit(13)} at decimal 13, 5 times", map.confusionLines[0].text);
        m.Click("Confusion 0");
        Assert.False(map.ShowsConfusions);
        Assert.Equal(13, map.Selected);

        // Escape closes the map, not the browser
        m.Backend.Tap(KeyCode.Escape);
        // The tap is only seen when frames run, so the state is checked after them.
        m.Frames(2);
        Assert.False(map.IsOpen);
        Assert.True(m.Node("Controls").ActiveInHierarchy);
        Assert.Equal(ReadScene.Name, m.Engine.ActiveSceneName);

        // drill from here: a challenge of 20 from five before the digit
        m.Click("Map Button");
        m.Click("Cell 12");
        m.Click("Drill Button");
        m.Frames(2);
        // Decimal 13 less five gives the start at 8.
        Assert.Equal((8, 20, false), (GameState.StartDigit, GameState.gameDigits, GameState.isTrainingMode));
    }

    /// <summary>
    /// Places count from 1 and the string from 0, hence the minus one.
    /// </summary>
    static int GameFixtureDigit(int place) => Zenthrall.Tests.Game.GameFixture.Pi[place - 1] - '0';

    [Fact]
    public void The_progress_screen_opens_on_practice_and_pages_with_the_arrows()
    {
        using var dir = new TempFolder();
        using var m = With(dir, out var journal, out var digest);
        using var _ = journal; using var __ = digest;
        m.Open(ProgressScene.Name);
        var screen = m.Find<ProgressScreen>();
        // The fixture starts one game per session, 20 older ones and 10 in the last week.
        Assert.Equal(30, screen.Data.TotalGames);
        Assert.Equal(0, screen.Page);
        m.Backend.Tap(KeyCode.RightArrow);
        m.Frames(2);
        Assert.Equal(1, screen.Page);
        Assert.True(screen.pages[1].ActiveSelf);
        Assert.False(screen.pages[0].ActiveSelf);
        // Tabs are numbered from 0 like the pages, so this jumps from page 1 straight to page 3.
        m.Click("Tab 3");
        Assert.Equal(3, screen.Page);
        m.Backend.Tap(KeyCode.Escape);
        m.Frames(3);
        Assert.Equal(MainScene.Name, m.Engine.ActiveSceneName);
    }

    [Fact]
    public void An_empty_journal_shows_friendly_notes()
    {
        // No Learning is attached here and the store is empty, yet the screen must still build its
        // data and report it empty.
        var m = new MenuScenes(store: new MemoryStore());
        using var _ = m;
        m.Engine.RegisterScene(ProgressScene.Name, ProgressScene.Build);
        m.Open(ProgressScene.Name);
        var screen = m.Find<ProgressScreen>();
        Assert.True(screen.Data.IsEmpty);
        var labels = new List<Label>();
        m.UiRoot.GetComponentsInChildren(labels);
        var texts = labels.Select(l => l.text).ToList();
        // The notes are looked up by key, so the check does not depend on the wording or the
        // language set.
        Assert.Contains(Localization.Get("prog_empty_games"), texts);
        Assert.Contains(Localization.Get("prog_empty_known"), texts);
        Assert.Contains(Localization.Get("prog_empty_blocks"), texts);
        Assert.Contains(Localization.Get("prog_empty_records"), texts);
    }
}

/// <summary>The progress totals in each language (the language is process-wide here).</summary>
[Collection(Collections.ProcessWide)]
public class ProgressTotalsTests
{
    /// <summary>
    /// Count words each part by its number, so 1 gives "1 day" and 2 gives "2 days", and the three
    /// parts then fill the prog_totals pattern. The 1,218 case also pins the thousands separator.
    /// </summary>
    [Theory]
    [InlineData("English", 1, 1, 1, "1 day, 1 game, 1 key in all")]
    [InlineData("English", 2, 18, 1218, "2 days, 18 games, 1,218 keys in all")]
    [InlineData("Chinese-T", 1, 18, 218, "共 1 天、18 局、218 次按鍵")]
    [InlineData("Chinese-S", 1, 1, 1, "共 1 天、1 局、1 次按键")]
    public void The_totals_name_one_day_game_and_key_in_the_singular(string language, int days, int games, int keys, string expected)
    {
        // The language is shared by the process, so it is kept here and put back in the finally
        // block even when the assertion fails.
        var before = Localization.Language;
        try
        {
            Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv")); // not left to another test
            Localization.Language = language;
            string line = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("prog_totals"),
                ProgressScreen.Count("prog_days", days), ProgressScreen.Count("prog_games", games), ProgressScreen.Count("prog_keys", keys));
            Assert.Equal(expected, line);
        }
        finally { Localization.Language = before; }
    }
}
