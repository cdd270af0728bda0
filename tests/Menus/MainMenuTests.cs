/*
 * Checks the menus from the player's side: how the screen's shape is classified, where each button
 * and Escape lead, how a language is chosen, how a safe area shifts elements, and when the guide
 * opens by itself. A test builds a MenuScenes, opens a scene by name, clicks or presses keys, and
 * then reads which nodes are active. The helper Shown demands exactly one visible screen, so a
 * change that leaves two open fails just like one that leads to the wrong place. Settings are read
 * back from the store and from shared statics such as DeviceCallManager.share and GameState.
 */
using ScreenType = Zenthrall.Device.DeviceCallManager.ScreenType;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Lobby;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class ScreenClassTests
{
    [Theory]
    [InlineData(1080, 1920, ScreenType._16_9, 720)]
    [InlineData(1200, 1920, ScreenType._16_10, 720)]
    [InlineData(1440, 2160, ScreenType._15_10, 720)]
    [InlineData(1536, 2048, ScreenType._4_3, 900)]
    public void MainMenuClassifiesTheScreenAndWidensTheRootOn4By3(int w, int h, ScreenType expected, int rootWidth)
    {
        // Height over width decides. 1920 / 1080 is about 1.778, just above 1.77, and 2160 / 1440
        // is 1.5, between 1.48 and 1.58. At 2048 / 1536, about 1.333, the root becomes 900 units
        // wide instead of 720.
        using var m = new MenuScenes(w, h).Open(MainScene.Name);
        Assert.Equal(expected, DeviceCallManager.share.screen);
        Assert.Equal(rootWidth, m.Find<UIRoot>().manualWidth);
    }

    /// <summary>
    /// Each bound is paired with the float right next to it, so that even a slightly moved bound
    /// flips a case. 1.77 itself still belongs to the class below it, while 1.58 and 1.48 belong to
    /// the class above.
    /// </summary>
    public static TheoryData<float, ScreenType> Boundaries => new()
    {
        // the upper bound compares single precision numbers
        { 1.77f, ScreenType._16_10 },
        { MathF.BitIncrement(1.77f), ScreenType._16_9 },
        // the lower bounds compare the ratio widened to double: the floats nearest 1.58 and 1.48 lie above
        { 1.58f, ScreenType._16_10 },
        { MathF.BitDecrement(1.58f), ScreenType._15_10 },
        { 1.48f, ScreenType._15_10 },
        { MathF.BitDecrement(1.48f), ScreenType._4_3 },
        { 1f, ScreenType._4_3 },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void PrecisionOfTheBoundaries(float ratio, ScreenType expected) =>
        Assert.Equal(expected, MenuControl.Classify(ratio));
}

public class MainMenuTests
{
    /// <summary>
    /// The screens that Shown looks at. One that is not listed, such as Guide Menu, goes unnoticed
    /// there, so tests that end on it read its node directly. A new screen has to be added here
    /// before Shown can report it.
    /// </summary>
    private static readonly string[] Screens =
        { "Main Menu", "Challenge Menu", "Training Menu", "Option Menu", "Sound Menu", "Language Menu", "Exit Menu", "Promote Menu",
          "Competition Menu", "Create Competition Menu", "Find Battle Menu", "Game Room",
          "Connection Lost Menu", "Network Error Menu", "Room Full Menu" };

    private static string Shown(MenuScenes m)
    {
        var shown = Screens.Where(s => m.Node(s).ActiveSelf).ToArray();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void OnlyTheMainScreenIsShownAtStartAndTheMoreGamesButtonIsHidden()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Assert.Equal("Main Menu", Shown(m));
        Assert.False(m.Find<MenuControl>().moreGameButton.ActiveSelf);
        // a second visit hides it again
        m.Open(ReadScene.Name).Open(MainScene.Name);
        Assert.False(m.Find<MenuControl>().moreGameButton.ActiveSelf);
    }

    [Theory]
    [InlineData("Challenge Button", "Challenge Menu", "Back Button")]
    [InlineData("Training Button", "Training Menu", "Back Button")]
    [InlineData("Option Button", "Option Menu", "Back Button")]
    [InlineData("Promote Button", "Promote Menu", "No Thanks Button")]
    [InlineData("Competition Button", "Competition Menu", "Back Button")]
    public void ButtonsOpenAScreenAndItsBackButtonReturns(string open, string screen, string back)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click(open);
        Assert.Equal(screen, Shown(m));
        // Searched for under the opened screen, because several screens have a button named Back
        // Button and a search of the whole scene could find another one.
        m.Node(screen).Find(back).GetComponent<Button>().SimulateClick();
        Assert.Equal("Main Menu", Shown(m));
    }

    [Fact]
    public void EscapeOnTheMainScreenAsksAndASecondEscapeCloses()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Escape();
        Assert.Equal("Exit Menu", Shown(m));
        // The second Escape answers the question with no: it closes the pop-up and must not count
        // as a confirmation to quit.
        m.Escape();
        Assert.Equal("Main Menu", Shown(m));
        Assert.False(m.Engine.QuitRequested);
    }

    [Fact]
    public void TheVisibleQuitButtonIsTheBackAction()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Tap("Exit Button");
        // The button asks the same question as Escape and does not quit straight away.
        Assert.Equal("Exit Menu", Shown(m));
        m.Click("Stay Button");
        Assert.Equal("Main Menu", Shown(m));
    }

    [Theory]
    // the clicks that open a screen (comma-separated) → the screen, and where Escape leads from it
    [InlineData("Challenge Button", "Challenge Menu", "Main Menu")]
    [InlineData("Training Button", "Training Menu", "Main Menu")]
    [InlineData("Option Button", "Option Menu", "Main Menu")]
    [InlineData("Option Button,Language", "Language Menu", "Option Menu")]
    [InlineData("Promote Button", "Promote Menu", "Main Menu")]
    [InlineData("Competition Button", "Competition Menu", "Main Menu")]
    [InlineData("Competition Button,Create Button", "Create Competition Menu", "Competition Menu")]
    public void EscapeGoesBackFromEveryScreenAsItsBackButtonDoes(string clicks, string screen, string back)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // The clicks run in order, so "Option Button,Language" first opens the options and then
        // the language screen from there.
        foreach (var c in clicks.Split(',')) m.Click(c);
        Assert.Equal(screen, Shown(m));
        m.Escape();
        Assert.Equal(back, Shown(m));
        // Where this second Escape leads depends on the first. From the main screen it opens the
        // exit question, and from the options or the competition screen it goes to the main
        // screen. The test only demands that it does not reopen the starting screen and does not
        // quit.
        m.Escape();
        m.Frames(20);
        Assert.NotEqual(screen, Shown(m));
        Assert.False(m.Engine.QuitRequested);
    }

    [Fact]
    public void TheLanguageScreenHasABackButtonToTheOptions()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Option Button");
        m.Click("Language");
        m.Node("Language Menu").Find("Back Button").GetComponent<Button>().SimulateClick();
        Assert.Equal("Option Menu", Shown(m));
    }

    [Theory]
    [InlineData("Connection Lost Menu", KeyCode.Return)]
    [InlineData("Network Error Menu", KeyCode.Escape)]
    [InlineData("Room Full Menu", KeyCode.KeypadEnter)]
    public void AOneButtonPopUpAnswersEnterAndEscape(string popup, KeyCode key)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // Shown accepts a single visible screen, so the main one has to go before the pop-up
        // comes. The frames after Popup let it finish opening before a key is pressed.
        m.Find<MenuControl>().DisableMainMenu();
        m.Node(popup).GetComponent<NetworkUIMenuEffect>().Popup();
        m.Frames(40);
        Assert.Equal(popup, Shown(m));
        // With no ring the focus presses nothing, so it must be the pop-up itself that answers the
        // key.
        Assert.False(m.Engine.Focus.RingShown);
        m.Backend.Press(key);
        m.Backend.Release(key);
        m.Frames(40);
        Assert.Equal("Main Menu", Shown(m));
    }

    [Fact]
    public void ConfirmingTheExitShowsTheMainScreenThenQuits()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Escape();
        m.Click("Quit Button");
        // The main screen is back as soon as the button is clicked, while the quit is looked for
        // only after one more frame has run.
        Assert.Equal("Main Menu", Shown(m));
        m.Frames(1);
        Assert.True(m.Engine.HasQuit);
    }

    [Theory]
    [InlineData("Simplified Chinese", 2, "Chinese-S", "挑战")]
    [InlineData("Traditional Chinese", 1, "Chinese-T", "挑戰")]
    [InlineData("English", 0, "English", "Challenge")]
    public void ChoosingALanguageSwitchesTheInterfaceAndReturnsToTheMainScreen(string button, int index, string table, string caption)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Option Button");
        m.Click("Language");
        m.Click(button);
        Assert.Equal("Main Menu", Shown(m));
        // The choice has to arrive in three places: the running game's state, the store under
        // GameLanguage, and the localization table. The first two hold a number and the last a
        // name, where 1 pairs with Chinese-T and 2 with Chinese-S.
        Assert.Equal(index, GameState.language);
        Assert.Equal(index, m.Store.GetInt("GameLanguage"));
        Assert.Equal(table, Localization.Language);
        Assert.Equal(caption, m.Node("Main Menu/Challenge Button/Caption").GetComponent<Label>().text);
    }

    [Fact]
    public void TheLanguageScreenMarksTheLanguageInUse()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // Set directly and after the scene has opened, so the mark has to be worked out when the
        // language screen is shown and not when the scene is built.
        GameState.language = 2;
        m.Click("Option Button");
        m.Click("Language");
        var choice = m.Find<LanguageChoice>();
        // The buttons are indexed by language number, so language 2 must light up buttons[2] and
        // leave buttons[0] in the ordinary colour.
        Assert.Equal(MenuStyle.Accent, choice.buttons[2].defaultColor);
        Assert.Equal(MenuStyle.SurfaceRaised, choice.buttons[0].defaultColor);
    }

    [Fact]
    public void ReadButtonOpensTheBrowser()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Read Button");
        // The click only asks for the other scene. The active scene is read after a frame has had
        // the chance to switch it.
        m.Frames(1);
        Assert.Equal(ReadScene.Name, m.Engine.ActiveSceneName);
    }

    [Fact]
    public void EverySceneTextIsInTheTable()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var texts = new List<LocalizedText>();
        foreach (var r in m.Engine.Roots) r.GetComponentsInChildren(texts);
        m.Open(ReadScene.Name);
        foreach (var r in m.Engine.Roots) r.GetComponentsInChildren(texts);
        // With nothing collected the loop below would check no key and the test would pass without
        // proving anything.
        Assert.NotEmpty(texts);
        foreach (var key in texts.Select(t => t.key).Distinct())
        {
            // Checked before the texts are fetched, so a key missing from the table is reported by
            // its own name and not as an empty text in one language.
            Assert.True(Localization.Has(key), key);
            foreach (var lang in new[] { "English", "Chinese-T", "Chinese-S" })
            {
                Localization.Language = lang;
                Assert.False(string.IsNullOrWhiteSpace(Localization.Get(key)), $"{key} in {lang}");
            }
        }
    }
}

public class SafeAreaShiftTests
{
    [Fact]
    public void WithoutAnOffsetElementsStayWhereTheSceneHasThem()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Assert.False(UIShift.isShift);
        Assert.Equal(System.Numerics.Vector2.Zero, m.Node("Header").GetComponent<UIAnchor>().pixelOffset);
    }

    [Fact]
    public void AnOffsetSafeAreaShiftsElementsAlsoInLaterScenes()
    {
        // The area is set before the scene opens, because elements take their shift from it at
        // that time. It starts at 60 and still reaches 60 + 900 = 960, so it is cut on one side
        // only, and that offset raises the flag.
        using var m = new MenuScenes(setUp: b => b.ScreenState.SafeArea = new Rect(0, 60, 720, 900)).Open(MainScene.Name);
        Assert.True(UIShift.isShift);
        var header = m.Node("Header").GetComponent<UIAnchor>();
        Assert.Equal(m.Node("Header").GetComponent<UIShift>().shift, header.pixelOffset);

        // the flag stays even when the safe area no longer has the offset
        m.Backend.ScreenState.SafeArea = new Rect(0, 0, 720, 960);
        m.Open(ReadScene.Name);
        Assert.Equal(m.Node("Header").GetComponent<UIShift>().shift, m.Node("Header").GetComponent<UIAnchor>().pixelOffset);
    }

    [Fact]
    public void DetectNeverClearsTheFlag()
    {
        using var m = new MenuScenes();
        UIShift.Detect(true);
        // Detect can raise the flag but not lower it: false leaves what an earlier true has set.
        // This keeps elements of later scenes shifted even when the area then reports no offset.
        UIShift.Detect(false);
        Assert.True(UIShift.isShift);
    }
}

public class MissingScreenTests
{
    [Fact]
    public void AHandlerWhoseScreenTheSceneLacksKeepsTheMainScreen()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var menu = m.Find<MenuControl>();
        // Imitates a scene built without a competition screen. The handler must then leave the
        // main screen up, or the player would be left with nothing to click.
        menu.competitionMenu = null;
        menu.OnClickLoadCompletitionMenu();
        Assert.True(menu.mainMenu.ActiveSelf);
    }
}

public class FirstRunGuideTests
{
    [Fact]
    public void A_first_run_opens_on_the_guide_whose_pages_end_in_the_main_screen_and_it_opens_once()
    {
        // Both runs share this store, so the second MenuScenes acts as a restart that reads what
        // the first one wrote. It starts without the seen mark, and that is why the guide opens by
        // itself.
        var store = new MemoryStore();
        using (var m = new MenuScenes(store: store).Open(MainScene.Name))
        {
            Assert.True(m.Node("Guide Menu").ActiveSelf); // by itself, no click
            Assert.False(m.Node("Main Menu").ActiveSelf);
            // Looks again after two frames, so that a startup step which puts the main screen back
            // over the guide would be caught.
            m.Frames(2);
            Assert.True(m.Node("Guide Menu").ActiveSelf);
            Assert.False(m.Node("Main Menu").ActiveSelf);
            var guide = m.Find<FirstRunGuide>();
            var seen = new List<string>();
            // Each pass notes the title, checks the caption and presses Return. With three pages
            // the caption is Next for i = 0 and 1 and Start Playing for i = 2, and the third
            // Return leaves the guide.
            for (int i = 0; i < FirstRunGuide.Pages; i++)
            {
                seen.Add(guide.title.text);
                Assert.Equal(i == FirstRunGuide.Pages - 1 ? "Start Playing" : "Next", guide.nextCaption.text);
                m.Backend.Press(KeyCode.Return); // the guide's Next answers Enter
                m.Backend.Release(KeyCode.Return);
                m.Frames(2);
            }
            Assert.Equal(new[] { "Type the digits of π", "Lives and the clock", "Choose how to play" }, seen);
            Assert.True(m.Node("Main Menu").ActiveSelf);
            Assert.False(m.Node("Guide Offer").ActiveSelf);
            Assert.Equal(1, store.GetInt(FirstRunGuide.SeenKey));
        }
        using (var m = new MenuScenes(store: store).Open(MainScene.Name))
        {
            Assert.False(m.Node("Guide Menu").ActiveSelf);
            Assert.True(m.Node("Main Menu").ActiveSelf);
            Assert.False(m.Node("Guide Offer").ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, "Skip", "Type the digits of π")]
    [InlineData(1, "略過", "輸入圓周率的數字")]
    [InlineData(2, "跳过", "输入圆周率的数字")]
    public void Escape_skips_the_guide_which_speaks_the_language_and_the_options_keep_it(int language, string skip, string title)
    {
        var store = new MemoryStore();
        using var m = new MenuScenes(store: store).Open(MainScene.Name);
        // The language changes while the guide is already open, so its texts have to switch in
        // place. The frame below gives them time to do so before they are read.
        DeviceCallManager.share.SaveGameLanguage(language);
        Assert.True(m.Node("Guide Menu").ActiveSelf); // a first run opens on it
        m.Frames(1);
        Assert.Equal(title, m.Find<FirstRunGuide>().title.text);
        Assert.Equal(skip, m.Node("Guide Menu").Find("Skip Button").Find("Caption").GetComponent<Label>().text);
        m.Escape();
        Assert.True(m.Node("Main Menu").ActiveSelf);
        // Skipping marks the guide as seen just as reading it to the end does, so it will not open
        // by itself next time.
        Assert.Equal(1, store.GetInt(FirstRunGuide.SeenKey));
        m.Click("Option Button");
        m.Click("How to Play");
        Assert.True(m.Node("Guide Menu").ActiveSelf);
        // Opened from the options, the guide goes back to the options, while the one that opened
        // by itself led to the main screen. The way out thus depends on how it was opened.
        m.Escape();
        Assert.True(m.Node("Option Menu").ActiveSelf);
    }
}
