/*
 * Tests the menu screens beyond the set-up panels: options, the promoted titles, sharing and the
 * buttons that open web pages. A test builds its own headless engine through MenuScenes, opens the
 * main scene, presses buttons by name or calls a handler directly, and then reads what was left in
 * the store, the labels, the clipboard or the list of opened pages. State a screen reads on being
 * shown has to be set before the press that shows it. The language, the Android bridge and the
 * shared settings object are run-wide, so the `using` on MenuScenes matters: its disposal resets
 * them for the next test.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class OptionMenuTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePrivacyButtonIsShownOnlyInTheConsentRegion(bool eu)
    {
        // The bridge is installed after the main scene has opened but before the option screen is
        // shown, so the button can only follow the answer if the region is asked for at that
        // press. The expected visibility is the answer itself, which lets one assertion cover both
        // rows.
        using var m = new MenuScenes().Open(MainScene.Name);
        var bridge = new RecordingBridge();
        bridge.Answers["IsUserEU"] = eu;
        bridge.Answers["IsInitialized"] = true;
        AndroidBridge.Current = bridge;
        m.Click("Option Button");
        Assert.Equal(eu, m.Node("Privacy Options").ActiveSelf);
    }

    [Fact]
    public void TheAdSwitchFlipsTheStoredPreferenceOnEveryPress()
    {
        // Starts from a fresh store, where the preference is off. The first press must give 1 and
        // the second 0, and three places have to agree after either press: the stored number, the
        // flag on the device object and the label of the button.
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Option Button");
        var device = DeviceCallManager.share;
        Assert.False(GameState.UseShowFullscreenAd);

        m.Click("Ad Type");
        Assert.Equal(1, m.Store.GetInt("UseShowFullscreenAd"));
        Assert.True(device.useFullscreenAd);
        Assert.Equal(Localization.Get("k_fullscreen"), m.Find<OptionMenu>().adButton.Label.text);

        m.Click("Ad Type");
        Assert.Equal(0, m.Store.GetInt("UseShowFullscreenAd"));
        Assert.False(device.useFullscreenAd);
        Assert.Equal(Localization.Get("k_banner"), m.Find<OptionMenu>().adButton.Label.text);
    }

    [Fact]
    public void TheSwitchShowsTheStoredPreferenceWhenTheScreenOpens()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // Set before the screen opens and with no press of the switch, so the label can only come
        // from the stored preference being read when the screen is shown.
        GameState.UseShowFullscreenAd = true;
        m.Click("Option Button");
        Assert.Equal(Localization.Get("k_fullscreen"), m.Find<OptionMenu>().adButton.Label.text);
    }

    [Fact]
    public void TempSettingIsOnePersistentObjectThatFixesTheFrameRate()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // VSync is turned on first so that the later check for false proves that TempSetting
        // turned it off, and does not merely see a default.
        m.Engine.SetVSync(true);
        var a = TempSetting.share;
        Assert.Same(a, TempSetting.Create());
        Assert.Equal(30, m.Engine.TargetFrameRate);
        Assert.False(m.Engine.VSync);
        // Loading another scene destroys ordinary objects; this one has to outlive the change
        // because it is shared by the whole run.
        m.Open(ReadScene.Name);
        Assert.False(a.IsDestroyed);
        TempSetting.Destory();
        // A frame is run before the check so that a destruction that waits for the frame's end has
        // taken place. After it, share must hand out a new object and not the dead one.
        m.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, TempSetting.share);
    }
}

public class PromotionTests
{
    [Fact]
    public void ThePromotedTitleIsDrawnFromAllThreeAndShownOnTheButton()
    {
        // Gathers the indices drawn over 30 fixed seeds. As every index is checked to lie in 0 to
        // 2, a count of 3 at the end means that each title came up at least once, and the fixed
        // seeds make the outcome repeatable.
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            using var m = new MenuScenes();
            // Replaces the generator that MenuScenes seeds with 1234. This has to come before
            // Open, because the title has already been drawn once the scene's first frame has run.
            m.Engine.Random = new Random(seed);
            m.Open(MainScene.Name);
            var menu = m.Find<MenuControl>();
            int i = menu.promoteMenu.index;
            Assert.InRange(i, 0, 2);
            seen.Add(i);
            var icon = menu.promoteButton.GetChild(0).GetComponent<Sprite>().spriteName;
            // Title 0 is checked against a fixed icon name, while titles 1 and 2 are checked
            // against the icon in their catalogue entry.
            Assert.Equal(i == 0 ? "PromoIcon0" : PromotionCatalog.Promoted[i].ButtonIcon, icon);

            menu.OnClickPromoteButton();
            Assert.Equal(PromotionCatalog.Promoted[i].Image, menu.promoteMenu.promoteImage.spriteName);
            Assert.Equal(PromotionCatalog.Promoted[i].TaglineEnglish, menu.promoteMenu.title.text);
        }
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(0, "Download", "No Thanks")]
    [InlineData(1, "下載", "不用了")]
    [InlineData(2, "下载", "不用了")]
    public void TextsFollowTheLanguageWhenTheScreenIsShownAgain(int language, string download, string decline)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var menu = m.Find<MenuControl>();
        menu.OnClickPromoteButton();
        var promote = menu.promoteMenu;
        // The language changes while the screen is open, so the old English text must remain. Only
        // closing and showing the screen again renews the button texts and the tagline, which is
        // why the test declines and reopens before checking them.
        GameState.language = language;
        Assert.Equal("Download", promote.downloadTitle.text); // not while it stays open
        promote.OnClickNotDownload();
        menu.OnClickPromoteButton();
        Assert.Equal(download, promote.downloadTitle.text);
        Assert.Equal(decline, promote.notDownloadTitle.text);
        Assert.Equal(promote.Selected.Tagline(language), promote.title.text);
    }

    [Fact]
    public void DownloadLeavesTheScreenOpenAndOnlyDeclineCloses()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var menu = m.Find<MenuControl>();
        menu.OnClickPromoteButton();
        // Download must leave the promotion screen up, so the decline button is still there to
        // press next; that one hides the screen and brings back the main menu.
        m.Click("Download Button");
        Assert.True(menu.promoteMenu.gameObject.ActiveSelf);
        m.Click("No Thanks Button");
        Assert.False(menu.promoteMenu.gameObject.ActiveSelf);
        Assert.True(menu.mainMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void AnyIndexButOneAndTwoMeansTitleZero(int index, int title)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // The component is found although its screen has not been opened, since Find also returns
        // hidden ones. Setting the index by hand allows values a draw would not give: 7 and -1
        // both fall back to title 0 instead of running off the table.
        var promote = m.Find<PromoteMenu>();
        promote.index = index;
        Assert.Same(PromotionCatalog.Promoted[title], promote.Selected);
    }

    [Fact]
    public void TheOtherGamesButtonNeverShowsThisGameAndDrawsAnewOnEveryShow()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var menu = m.Find<MenuControl>();
        menu.OnClickPromoteButton();
        var other = menu.promoteMenu.gameObject.GetComponentInChildren<OtherGamesButton>();
        var table = PromotionCatalog.OtherGames();
        Assert.Equal(14, table.GetLength(0));
        // This game must have a row of its own in the table of 14. That is what leaves 13 rows
        // that may be drawn.
        Assert.Contains(Enumerable.Range(0, 14), r => table[r, 0] == other.currentGameName);

        var drawn = new HashSet<int>();
        for (int n = 0; n < 200; n++)
        {
            // Hiding and showing the object again is what triggers a new draw; while it is hidden
            // its button must be hidden too.
            other.gameObject.SetActive(false);
            Assert.False(other.button.gameObject.ActiveSelf);
            other.gameObject.SetActive(true);
            Assert.NotEqual(other.currentGameName, table[other.index, 0]);
            Assert.Equal(table[other.index, 0], other.button.spriteName);
            // The button's normal sprite has to change along with the sprite on show, or the two
            // would name different games.
            Assert.Equal(table[other.index, 0], other.button.GetComponent<Button>().normalSprite);
            Assert.True(other.button.gameObject.ActiveSelf);
            drawn.Add(other.index);
        }
        // 14 rows less this game's own make 13. With equally likely rows, 200 draws miss one of
        // them only about once in 700,000 runs, so a smaller count points to a row that cannot be
        // reached.
        Assert.Equal(13, drawn.Count);
    }

    [Fact]
    public void AnOtherGamesTableOfOnlyThisGameShowsNoButton()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var other = m.Find<MenuControl>().moreGameButton.GetComponentInChildren<OtherGamesButton>();
        // The table is replaced before the object is activated, so a draw made on activation
        // already sees the single row. That row is this game's own, which leaves nothing to offer.
        other.gameLink = new[,] { { "Game00", "com.tamblewick.pi" } };
        other.gameObject.SetActive(true);
        // The parent button is shown as well, then the update is called directly, so the hidden
        // state comes from the empty choice and not from a screen that was never opened.
        m.Node("More Games Button").SetActive(true);
        other.UpdateButton();
        Assert.False(other.button.gameObject.ActiveSelf);
    }
}

public class SharingTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "Can you beat my π record?", MenuControl.ProductTitle, "https://www.tamblewick.com/zenthrall")]
    [InlineData(SystemLanguage.Other, "Can you beat my π record?", MenuControl.ProductTitle, "https://www.tamblewick.com/zenthrall")]
    [InlineData(SystemLanguage.Chinese, "Can you beat my π record?", MenuControl.ProductTitle, "https://www.tamblewick.com/zenthrall")]
    [InlineData(SystemLanguage.ChineseTraditional, "你能打破我背誦 π 的紀錄嗎？", "Zenthrall 背π挑戰", "https://www.tamblewick.com/zenthrall")]
    [InlineData(SystemLanguage.ChineseSimplified, "你能打破我背诵 π 的纪录吗？", "Zenthrall 背π挑战", "https://www.tamblewick.com/zenthrall/cn")]
    public void TheInviteButtonCopiesTheInvitationOfTheSystemLanguage(SystemLanguage language, string title, string text, string link)
    {
        using var m = new MenuScenes(language: language).Open(MainScene.Name);
        // Fixed at 0 for all rows, so the Chinese texts can only come from the system language
        // given to the engine. Plain Chinese, with no script named, gets the English invitation,
        // as does Other; only simplified Chinese has a link of its own.
        GameState.language = 0; // the game's language plays no part
        m.Click("Invite Button");
        Assert.Equal($"{title}\n{text}\n{link}", m.Backend.Clipboard);
        var toast = m.Find<ShareToast>();
        Assert.NotNull(toast);
        Assert.Equal(Localization.Get("menu_toast_invite_copied"), toast.Text);
    }

    [Fact]
    public void TheConfirmationFadesAwayByItself()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Invite Button");
        m.Click("Invite Button"); // a second share replaces the first confirmation
        // One frame lets the replaced confirmation go before the remaining ones are counted.
        m.Frames(1);
        var toasts = new List<ShareToast>();
        m.UiRoot.GetComponentsInChildren(toasts);
        Assert.Single(toasts);
        // Waits out the full showing and fading times, with 0.2 seconds to spare so that the last
        // frame of the fade is past.
        m.T.Seconds(ShareToast.ShowSeconds + ShareToast.FadeSeconds + 0.2);
        Assert.Null(m.Find<ShareToast>());
    }

    [Fact]
    public void WithThePlugInTheCallsGoToIt()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var bridge = new RecordingBridge();
        AndroidBridge.Current = bridge;
        ShareManager.ShareLink("t", "x", "l");
        ShareManager.ShareImage("shot.png");
        // The recorded calls are compared as text, in order, so the class, method and arguments
        // are all checked. The empty clipboard then shows that the desktop route was not taken as
        // well.
        Assert.Equal(new[]
        {
            $"static {ShareManager.libClassName}.ShareLink(\"t\", \"x\", \"l\")",
            $"static {ShareManager.libClassName}.ShareImage(\"shot.png\")",
        }, bridge.Calls.Select(c => c.ToString()));
        Assert.Null(m.Backend.Clipboard);
    }

    [Fact]
    public void OnTheDesktopAPictureSharesItsFileName()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // No bridge is installed here, so the clipboard is used. The path arrives just as it was
        // passed, folder included.
        ShareManager.ShareImage("/tmp/capture-3.png");
        Assert.Equal("/tmp/capture-3.png", m.Backend.Clipboard);
        Assert.Equal(Localization.Get("menu_toast_image_copied"), m.Find<ShareToast>().Text);
    }
}

public class MenuLinkTests
{
    [Theory]
    [InlineData(null, "Main Menu/Review Button", "https://www.tamblewick.com/zenthrall")]
    [InlineData("Option Button", "Option Menu/More Games", "https://www.tamblewick.com/apps")]
    [InlineData("Option Button", "Option Menu/Privacy Policy", "https://www.tamblewick.com/privacy")]
    public void ButtonsOpenTheirPages(string screen, string button, string url)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // A null screen means that the button is already on the main menu; the other rows must
        // open the options first. Comparing the whole list also proves that one press opens
        // exactly one page.
        if (screen != null) m.Click(screen);
        m.Click(button);
        Assert.Equal(new[] { url }, m.Backend.OpenedUrls);
    }

    [Fact]
    public void DownloadAndTheOtherGamesIconOpenTheStorePagesOfTheirTitles()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var menu = m.Find<MenuControl>();
        menu.OnClickPromoteButton();
        m.Click("Download Button");
        var other = menu.promoteMenu.gameObject.GetComponentInChildren<OtherGamesButton>();
        // Pressed after Download, which leaves the screen open, so the expected pages are in that
        // order: the promoted title first, then the game drawn for the icon.
        other.button.GetComponent<Button>().SimulateClick();
        Assert.Equal(new[]
        {
            BuildSettings.WebPageOf(menu.promoteMenu.Selected.Package),
            BuildSettings.WebPageOf(other.gameLink[other.index, 1]),
        }, m.Backend.OpenedUrls);
    }

    [Fact]
    public void TheSoundRowFlipsTheStoredFlagAndItsIcon()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Click("Option Button");
        // The sprite is fetched once and read again after the press, so the row must change this
        // same icon and not build a new one.
        var icon = m.Node("Option Menu/Sound/Icon").GetComponent<Sprite>();
        Assert.Equal("SoundOn", icon.spriteName);
        m.Click("Option Menu/Sound");
        Assert.False(GameState.IsSoundOn);
        Assert.Equal("SoundOff", icon.spriteName);
    }
}
