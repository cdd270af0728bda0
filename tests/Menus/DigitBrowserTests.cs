/*
 * Checks the digit browser of the read scene: page geometry, labels, paging, stored settings and
 * keys. Most tests write the settings into the store first, then call Open, which picks the screen
 * class, loads the scene and runs the frame in which ListMenu reads all of this. After that they
 * press the list's buttons through its methods, or send keys through the backend, and read the
 * labels, the page number and the store. Page numbers count from 0 in the code and in the store,
 * and from 1 on the label.
 */
using System.Numerics;
using System.Text;
using ScreenType = Zenthrall.Device.DeviceCallManager.ScreenType;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class DigitBrowserTests
{
    /// <summary>Opens the browser on a screen class, optionally over a digit text of
    /// <paramref name="digits"/> served digits (0123456789 repeated), and runs its start.</summary>
    private static ListMenu Open(MenuScenes m, ScreenType type, int digits = 0)
    {
        // The order matters: the screen class is set before the scene loads, and the digits are
        // swapped before the first frame, since the list works out its geometry and page count
        // when it starts.
        DeviceCallManager.share.screen = type;
        m.Engine.LoadSceneNow(ReadScene.Name);
        if (digits > 0)
        {
            var sb = new StringBuilder(digits + 1);
            // Writes one character more than asked, because the browser does not serve the last
            // one: 20,000 digits need 20,001 characters and make exactly 40 pages of 500. Digit n
            // is (n - 1) % 10, so digit 1 is a 0.
            for (int i = 0; i <= digits; i++) sb.Append((char)('0' + i % 10));
            m.Find<PiData>().data = new TextAsset("test digits", sb.ToString());
        }
        m.Frames(1);
        return m.Find<ListMenu>();
    }

    [Theory]
    [InlineData(ScreenType._4_3, 3, 24, 13, 936)]
    [InlineData(ScreenType._4_3, 1, 24, 30, 720)]
    [InlineData(ScreenType._15_10, 10, 15, 2, 300)]
    [InlineData(ScreenType._16_10, 7, 17, 3, 357)]
    [InlineData(ScreenType._16_9, 5, 20, 5, 500)]
    [InlineData(ScreenType._16_9, 2, 20, 12, 480)]
    public void PageGeometryFollowsScreenAndGroupLength(ScreenType type, int group, int lines, int groups, int amount)
    {
        using var m = new MenuScenes();
        m.Store.SetInt("GroupLength", group);
        var list = Open(m, type);
        // The amount is lines times groups times group length: 24 * 13 * 3 = 936 for the first
        // case.
        Assert.Equal((lines, groups, amount), (list.linePerPage, list.groupPerLine, list.amountOfNumberPerPage));
        Assert.Equal(lines, list.labels.Length);
        // Rounds up to whole pages, then takes one off for the last index: a million digits at 936
        // a page need 1069 pages, so the last index is 1068.
        Assert.Equal((1_000_000 + amount - 1) / amount - 1, list.maxNumberOfPage);
    }

    [Fact]
    public void FirstPageOnA16By9Screen()
    {
        using var m = new MenuScenes(720, 1280);
        var list = Open(m, ScreenType._16_9);
        // Groups of five are parted by two spaces, while groups of three get a single one.
        Assert.Equal("14159  26535  89793  23846  26433", list.labels[0].text);
        Assert.Equal("Digit 1", list.startLabel.text);
        Assert.Equal("Digit 500", list.endLabel.text);
        Assert.Equal("Page 1", list.pageLabel.text);
        // the page holds the first 500 decimals, in order
        var page = string.Concat(list.labels.Select(l => l.text.Replace(" ", "")));
        // Joining 20 lines of 25 digits without their spaces shows that none is lost or repeated
        // where a line or a group ends.
        Assert.Equal(TextAsset.Load("pi.txt").Span[..500].ToString(), page);
    }

    [Fact]
    public void GroupsOfThreeAreSeparatedBySingleSpaces()
    {
        using var m = new MenuScenes(768, 1024);
        m.Store.SetInt("GroupLength", 3);
        var list = Open(m, ScreenType._4_3);
        Assert.Equal(1080, list.root.manualWidth);
        Assert.Equal("141 592 653 589 793 238 462 643 383 279 502 884 197", list.labels[0].text);
        Assert.Equal("Digit 936", list.endLabel.text);
    }

    [Fact]
    public void LayoutOfThePage()
    {
        using var m = new MenuScenes(720, 1280);
        var list = Open(m, ScreenType._16_9);
        // The origin is the middle of the 720 by 1280 screen with y upwards, so the edges are at
        // 360 and 640. The first line starts 130 below the top and a further 1.4 line heights of
        // 42.6 down, at 450.36.
        Assert.Equal(new Vector3(0, 640 - 130 - 1.4f * 42.6f, 0), list.shift.LocalPosition);
        Assert.Equal(new Vector3(ScreenLayout.EdgeMargin - 360, 510, 0), list.startLabel.localPosition);
        Assert.Equal(new Vector3(-360, -450, 0), list.bottomShift.LocalPosition);
        Assert.Equal(new Vector3(360 - ScreenLayout.EdgeMargin, -415, 0), list.endLabel.localPosition);
        // A height of 885 centred on 47.5 reaches from 490 down to -395, which takes in the last
        // line at about -359 and leaves the end label at -415 below it.
        Assert.Equal((720f, 885f, 47.5f), (list.background.width, list.background.height, list.background.localPosition.Y));
        Assert.Equal(-42.6f * 19, list.labels[19].localPosition.Y, 3);
    }

    [Fact]
    public void AnOffsetSafeAreaReservesTheTop()
    {
        using var m = new MenuScenes(720, 1280, setUp: b => b.ScreenState.SafeArea = new Rect(0, 50, 720, 1180));
        var list = Open(m, ScreenType._16_9);
        // The safe area leaves 50 free at both ends, yet the top gives up 90. The start label
        // moves down by the same 90, from 510 to 420.
        Assert.Equal(640 - 90, list.height);
        Assert.Equal(550 - 130, list.startLabel.localPosition.Y);
    }

    // 40 pages of 500 digits (last index 39); the last page is cut short at 19,750 digits
    [Theory]
    [InlineData(4, 1000, "inc", 39)]
    [InlineData(3, 10, "dec", 0)]
    [InlineData(38, 1, "inc", 39)]
    [InlineData(20, 100, "dec", 0)]
    [InlineData(20, 1, "home", 0)]
    public void PagesStopAtTheEnds(int from, int step, string button, int expected)
    {
        using var m = new MenuScenes();
        m.Store.SetInt("PageNumber", from);
        var list = Open(m, ScreenType._16_9, 19_750);
        Assert.Equal(39, list.maxNumberOfPage);
        // A step may reach far past an end: 4 + 1000 stops at 39 and 3 - 10 at 0, and it is the
        // stopped page that gets stored.
        list.pageScale = step;
        switch (button)
        {
            case "inc": list.OnClickIncreasePage(); break;
            case "dec": list.OnClickDecreasePage(); break;
            default: list.OnClickBacktoPage1(); break;
        }
        Assert.Equal(expected, list.pageNumber);
        Assert.Equal(expected, m.Store.GetInt("PageNumber"));
        Assert.Equal($"Page {expected + 1}", list.pageLabel.text);
    }

    [Theory]
    [InlineData(39, "inc")]
    [InlineData(0, "dec")]
    public void AtAnEndThePageButtonsDoNothingAndStoreNothing(int page, string button)
    {
        var store = new MemoryStore();
        using var m = new MenuScenes(store: store);
        store.SetInt("PageNumber", page);
        var list = Open(m, ScreenType._16_9, 19_750);
        // Counted after opening, so that writes made during the start are not blamed on the
        // button.
        int flushes = store.Flushes;
        var text = list.labels[0].text;
        if (button == "inc") list.OnClickIncreasePage(); else list.OnClickDecreasePage();
        Assert.Equal(page, list.pageNumber);
        Assert.Equal(flushes, store.Flushes);
        Assert.Equal(text, list.labels[0].text);
    }

    [Fact]
    public void TheLastPageEndsAtTheLastDigitAndShowsQuestionMarksAfterIt()
    {
        using var m = new MenuScenes();
        m.Store.SetInt("PageNumber", 39);
        var list = Open(m, ScreenType._16_9, 19_750);
        // 39 full pages of 500 come first, so this one starts at 39 * 500 + 1 = 19501. Its end
        // label names the last digit there is, not the 20000 a full page would reach.
        Assert.Equal("Digit 19501", list.startLabel.text);
        Assert.Equal("Digit 19750", list.endLabel.text);
        // 250 digits = 10 full lines; the 11th is all "?"
        Assert.Equal("56789  01234  56789  01234  56789", list.labels[9].text);
        Assert.Equal("?????  ?????  ?????  ?????  ?????", list.labels[10].text);
    }

    [Theory]
    [InlineData(1000, 39)]
    [InlineData(-5, 0)]
    [InlineData(17, 17)]
    public void AStoredPageIsClampedWhenOpened(int stored, int expected)
    {
        using var m = new MenuScenes();
        m.Store.SetInt("PageNumber", stored);
        var list = Open(m, ScreenType._16_9, 20_000);
        Assert.Equal(expected, list.pageNumber);
        Assert.Equal(stored, m.Store.GetInt("PageNumber")); // the clamp is not stored
    }

    /// <summary>
    /// Unlike the page number, a bad group length is not moved to the nearest limit: 11 gives the
    /// default of 5, not 10.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(11, 5)]
    [InlineData(-1, 5)]
    [InlineData(10, 10)]
    [InlineData(1, 1)]
    public void AStoredGroupLengthOutsideOneToTenGivesFive(int stored, int expected)
    {
        using var m = new MenuScenes();
        m.Store.SetInt("GroupLength", stored);
        Assert.Equal(expected, Open(m, ScreenType._16_9).groupLength);
    }

    [Fact]
    public void MissingGroupLengthGivesFive()
    {
        using var m = new MenuScenes();
        Assert.Equal(5, Open(m, ScreenType._16_9).groupLength);
    }

    [Theory]
    [InlineData(5, "inc", 6)]
    [InlineData(5, "dec", 4)]
    [InlineData(10, "inc", 10)]
    [InlineData(1, "dec", 1)]
    public void ChangingTheGroupLengthKeepsTheFirstDigitShownAndStoresBoth(int group, string button, int expected)
    {
        using var m = new MenuScenes();
        m.Store.SetInt("GroupLength", group);
        m.Store.SetInt("PageNumber", 12);
        var list = Open(m, ScreenType._16_9);
        // Taken before the click, because the click changes the amount per page. With groups of
        // five this is 12 * 500 + 1 = 6001.
        int firstShown = 12 * list.amountOfNumberPerPage + 1;
        if (button == "inc") list.OnClickIncreaseGroupItem(); else list.OnClickDecreaseGroupItem();
        Assert.Equal(expected, list.groupLength);
        int page = list.pageNumber, perPage = list.amountOfNumberPerPage;
        // Keeping page 12 with another page size would jump to other digits, so the page has to be
        // worked out again until digit 6001 lies on it. At the limits of 1 and 10 neither value
        // moves.
        Assert.InRange(firstShown, page * perPage + 1, (page + 1) * perPage);
        Assert.Equal(page, m.Store.GetInt("PageNumber"));

        Assert.Equal(expected, m.Store.GetInt("GroupLength"));
        Assert.Equal(list.groupPerLine * expected * list.linePerPage, list.amountOfNumberPerPage);
    }

    [Fact]
    public void TheStepCyclesAndIsNotStored()
    {
        using var m = new MenuScenes();
        var list = Open(m, ScreenType._16_9);
        Assert.Equal("x1", list.scaleLabel.text);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { list.OnClickChangeScale(); seen.Add(list.scaleLabel.text); }
        Assert.Equal(new[] { "x10", "x100", "x1000", "x1" }, seen);
        // 7 is not one of the steps; the button then goes to 10 and finds its way back into the
        // cycle.
        list.pageScale = 7;
        list.OnClickChangeScale();
        Assert.Equal(10, list.pageScale);
    }

    /// <summary>
    /// Language 5 has no texts of its own here and gets the English ones.
    /// </summary>
    [Theory]
    [InlineData(1, "小數位 1", "1 頁")]
    [InlineData(2, "小数位 1", "1 页")]
    [InlineData(5, "Digit 1", "Page 1")]
    public void LabelsFollowTheLanguage(int language, string start, string page)
    {
        using var m = new MenuScenes();
        _ = DeviceCallManager.share; // the manager restores the stored language when it is made
        GameState.language = language;
        var list = Open(m, ScreenType._16_9);
        Assert.Equal(start, list.startLabel.text);
        Assert.Equal(page, list.pageLabel.text);
    }

    [Fact]
    public void EscapeAndTheBackButtonReturnToTheMainScene()
    {
        using var m = new MenuScenes();
        Open(m, ScreenType._16_9);
        m.Escape();
        Assert.Equal(MainScene.Name, m.Engine.ActiveSceneName);
        m.Click("Read Button");
        m.Frames(2);
        Assert.Equal(ReadScene.Name, m.Engine.ActiveSceneName);
        m.Tap("Back Button");
        Assert.Equal(MainScene.Name, m.Engine.ActiveSceneName);
    }

    [Fact]
    public void ArrowKeysTurnPages()
    {
        using var m = new MenuScenes();
        var list = Open(m, ScreenType._16_9);
        // Both presses are queued before a frame runs, and the four frames have to turn a page for
        // each of them, from 0 to 2.
        m.Backend.Tap(KeyCode.RightArrow);
        m.Backend.Tap(KeyCode.RightArrow);
        m.Frames(4);
        Assert.Equal(2, list.pageNumber);
        m.Backend.Tap(KeyCode.LeftArrow);
        m.Frames(2);
        Assert.Equal(1, list.pageNumber);
        m.Backend.Tap(KeyCode.Home);
        m.Frames(2);
        Assert.Equal(0, list.pageNumber);
    }

    [Fact]
    public void WithoutDigitsThereIsOneEmptyPage()
    {
        using var m = new MenuScenes();
        // Open cannot be used here, since a count of 0 leaves the scene's own digits in place.
        DeviceCallManager.share.screen = ScreenType._16_9;
        m.Engine.LoadSceneNow(ReadScene.Name);
        m.Find<PiData>().data = new TextAsset("empty", "");
        m.Frames(1);
        var list = m.Find<ListMenu>();
        // Rounding up and taking one off would give -1 for no digits, so the last index has to be
        // held at 0.
        Assert.Equal(0, list.maxNumberOfPage);
        Assert.Equal(0, list.pageNumber);
        // With nothing to show, the labels may hold question marks and the spaces between groups,
        // but no digit.
        Assert.All(list.labels, l => Assert.DoesNotContain(l.text, c => c != '?' && c != ' '));
    }
}
