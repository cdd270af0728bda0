/*
 * Builds the main menu's scene in code, each screen as a node under one UI root with its buttons
 * wired at creation. Build makes the root and the menu controller first, then calls one builder
 * per screen and stores what it returns on the controller, which is how the controller later
 * reaches the screens. The main screen starts shown and the other screens built here start hidden.
 * A builder adds the screen's own component before its buttons, because the click handlers are
 * methods of that component or of the controller. Shared helpers draw cards, rows and captions,
 * and several lookups rely on the child names "Caption" and "Icon".
 */
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Lobby;
using Zenthrall.Platform;
using Zenthrall.Progress;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Menus;

/// <summary>
/// "MainScene": the main screen and every screen it leads to (challenge and training setup,
/// options, language, exit confirmation, cross-promotion, the competition choice and the network
/// screens), and the lobby manager, which outlives the scene. Layout in a 720-unit design width,
/// centred; the UI root widens to 900 units on 4:3 screens.
/// </summary>
public static class MainScene
{
    public const string Name = MenuControl.SceneName;

    /// <summary>The ribbon of decimals along the main screen's foot: a quiet gold, still 6:1.</summary>
    internal static readonly Color FooterDigits = Gold.WithAlpha(0.75f);

    /// <summary>
    /// The controller must exist before any screen is built, since the builders hand its methods to
    /// their buttons as click handlers. The results are kept in its fields; a screen left
    /// unassigned would exist in the scene without the controller having a reference to it.
    /// </summary>
    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("UI Camera", Background);
        LobbyManagerScene.EnsureLobbyManager();

        var menu = Node("Menu Control", rootGo).AddComponent<MenuControl>();
        menu.root = root;
        menu.uiCam = camera;

        BuildMainScreen(rootGo, menu);
        // One builder makes both setup screens. The flag picks the texts, colours and cards, and
        // is passed on to the screen's component so that it knows its mode.
        menu.challengeMenu = BuildSetupScreen(rootGo, menu, training: false);
        menu.trainingMenu = BuildSetupScreen(rootGo, menu, training: true);
        menu.optionMenu = BuildOptionScreen(rootGo, menu);
        menu.languageMenu = BuildLanguageScreen(rootGo, menu);
        menu.soundMenu = SoundMenuScreen.Build(rootGo, menu);
        // The builder returns the component, but the controller holds this screen as a game
        // object, so the object is taken here. The guide and promotion screens are held as
        // components instead.
        menu.displayMenu = BuildDisplayScreen(rootGo, menu).gameObject;
        menu.guide = BuildGuideScreen(rootGo, menu);
        menu.exitMenu = BuildExitScreen(rootGo, menu);
        menu.promoteMenu = BuildPromoteScreen(rootGo, menu);
        menu.competitionMenu = BuildCompetitionScreen(rootGo, menu);
        menu.createCompetitionMenu = BuildPlayerCountScreen(rootGo, menu);
        menu.control = NetworkScreens.Build(rootGo);
    }

    // ------------------------------------------------------------------ main screen

    private static void BuildMainScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Main Menu", rootGo, shown: true);
        screen.AddComponent<NetworkUIMenuEffect>();
        menu.mainMenu = screen;

        // the header keeps to the top edge (and clear of a cut-out)
        var header = Node("Header", screen);
        // The anchor holds the header at the top edge, whatever the window's height, while the
        // buttons below stay placed from the screen's centre. At 120 units down, the 136-unit logo
        // begins 52 units under the anchor point (120 - 68).
        var anchor = header.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        anchor.unitOffset = new Vector2(0, -120);
        header.AddComponent<UIShift>().shift = new Vector2(0, -90);
        Image(header, "Logo", Sprites.AppIcon, 0, 0, 136, 136, Color.White);
        Text(header, "Title", 0, -118, TitleSize + 8, Ink, "menu_title", bold: true, maxWidth: 640);
        Text(header, "Subtitle", 0, -176, SmallSize + 2, Muted, "menu_subtitle", maxWidth: 640);

        // The Learn screen is built before its entry because the entry's button needs the screen's
        // Open method as its click handler. The main screen is passed in as well.
        var learn = LearnMenuScreen.Build(rootGo, screen);
        LearnEntry(screen, 156, learn);
        TextButton(screen, "Challenge Button", 0, 60, 560, 84, Accent, "menu_challenge", Sprites.Trophy, menu.OnClickChallengeButton, HeadingSize - 4);
        TextButton(screen, "Training Button", 0, -36, 560, 84, Training, "menu_training", Sprites.Dumbbell, menu.OnClickTrainingButton, HeadingSize - 4);
        // This button and the next share a row as wide as the 560-unit buttons above. Positions
        // are centres, so this one spans -280 to 50 and the next 58 to 280, which leaves a gap of
        // 8. Change one width and both centres must move.
        TextButton(screen, "Competition Button", -115, -132, 330, 84, AccentSoft, "menu_competition", Sprites.Users, menu.OnClickLoadCompletitionMenu, HeadingSize - 8);
        TextButton(screen, "Progress Button", 169, -132, 222, 84, SurfaceRaised, "menu_progress", Sprites.Grid, () => Engine.Current.LoadScene(Scenes.Progress), HeadingSize - 8);
        // The same outer edges with two equal halves: -280 to -6 and 6 to 280, a gap of 12.
        TextButton(screen, "Read Button", -143, -228, 274, 84, SurfaceRaised, "menu_read", null, menu.OnClickShowPiDigitsButton, BodySize);
        TextButton(screen, "Listen Button", 143, -228, 274, 84, SurfaceRaised, "menu_listen", null, menu.OnClickListenButton, BodySize);

        // a row of round buttons: options, review, invite, promotion, quit
        const float y = -318, size = 88, step = 134;
        // Five places 134 units apart, from -268 to 268. With 88-unit buttons the row spans -312
        // to 312, inside the 720-unit design width, with 46 units between neighbours.
        IconButton(screen, "Option Button", -2 * step, y, size, SurfaceRaised, Sprites.Gear, menu.OnClickLoadOptionMenu, "menu_options");
        menu.reviewButton = IconButton(screen, "Review Button", -step, y, size, SurfaceRaised, Sprites.Star, menu.OnClickReviewButton, "menu_review").gameObject;
        menu.inviteButton = IconButton(screen, "Invite Button", 0, y, size, SurfaceRaised, Sprites.Share, menu.OnClickInviteButton, "menu_invite").gameObject;

        var promote = IconButton(screen, "Promote Button", step, y, size, SurfaceRaised, "PromoIcon0", menu.OnClickPromoteButton, "menu_promote");
        // The icon is found as the button's first child, so this depends on the order in which the
        // button helper adds its children. White replaces the helper's tint so that the picture
        // shows its own colours, and the size becomes about 65 of the button's 88 units.
        var promoteIcon = promote.gameObject.GetChild(0).GetComponent<Sprite>();
        promoteIcon.color = Color.White;
        promoteIcon.width = promoteIcon.height = size * 0.74f;
        promote.gameObject.AddComponent<PromoteButton>().root = menu.root;
        menu.promoteButton = promote.gameObject;

        IconButton(screen, "Exit Button", 2 * step, y, size, SurfaceRaised, Sprites.Exit, menu.OnClickEscButtonExitMenu, "menu_quit");

        // a ribbon of the first decimals along the bottom edge
        var footer = Node("Footer", screen);
        var footerAnchor = footer.AddComponent<UIAnchor>();
        footerAnchor.side = AnchorSide.Bottom;
        // The ribbon sits 64 units above the bottom edge and the notice below is anchored at 128,
        // so the two stay apart at any window height.
        footerAnchor.unitOffset = new Vector2(0, 64);
        Text(footer, "Digits", 0, 0, SmallSize, FooterDigits, "menu_footer_digits", maxWidth: 640);

        // says so when settings and records cannot be saved (a read-only data folder)
        var notice = Node("Store Notice", screen);
        var noticeAnchor = notice.AddComponent<UIAnchor>();
        noticeAnchor.side = AnchorSide.Bottom;
        noticeAnchor.unitOffset = new Vector2(0, 128);
        var noticeText = notice.AddComponent<SaveStateText>();
        noticeText.label = Text(notice, "Text", 0, 0, SmallSize, Gold, maxWidth: 640);
        noticeText.label.shrinkToFit = false; // a long folder wraps
        // Only the key for the unsaved state is set here, unlike the note on the exit screen,
        // which has a text for both states.
        noticeText.unsavedKey = "menu_store_readonly";

        // for a new player: the way to the guide, until it has been seen once
        menu.guideOffer = TextButton(screen, "Guide Offer", 0, -440, 480, 76, Surface, "guide_offer", Sprites.Info, menu.OnClickGuide, SmallSize).gameObject;

        // the more-games button of the main screen: the menu hides it at every start
        var more = Node("More Games Button", screen, 0, -450);
        var moreButton = OtherGames(more, 0, 0, 88, "menu_more_games");
        // The controller gets the holder of the caption and the icon, so switching that one object
        // off hides both.
        menu.moreGameButton = moreButton.gameObject;
    }

    /// <summary>The Learn entry: opens the Learn screen, and says how many blocks are due.</summary>
    private static void LearnEntry(GameObject screen, float y, LearnMenu learn)
    {
        // The entry is the one light-coloured button in this column, so its caption, icon and
        // count are drawn in the dark background colour to stay readable.
        var button = TextButton(screen, "Learn Button", 0, y, 560, 84, Gold.WithAlpha(0.9f), "menu_learn", Sprites.Target, learn.Open, HeadingSize - 4);
        var due = button.gameObject.AddComponent<DueCountText>();
        // The count is aligned right at 262, which is 18 units inside the button's right edge at
        // 280. It may grow leftwards to 92 before it is limited.
        due.label = Text(button.gameObject, "Due", 262, 0, SmallSize - 4, Background, align: TextAlign.Right, bold: true, maxWidth: 170);
        // The caption and icon come from the button helper and are looked up by name. Renaming
        // those children there would make these lookups fail while the scene is being built.
        button.gameObject.FindChild("Caption").GetComponent<Label>().color = Background;
        button.gameObject.FindChild("Icon").GetComponent<Sprite>().color = Background;
    }

    /// <summary>An other-games button: a caption and the drawn title's icon.</summary>
    private static OtherGamesButton OtherGames(GameObject parent, float x, float y, float size, string captionKey)
    {
        // The caption ends half the icon's size plus 20 units left of the holder's origin, and the
        // icon starts at the origin. At size 88 the caption ends at -64 and the icon covers 0 to
        // 88.
        var holder = Node("Other Games", parent, x, y);
        var other = holder.AddComponent<OtherGamesButton>();
        var caption = Text(holder, "Label", -size * 0.5f - 20, 0, SmallSize, Muted, captionKey, TextAlign.Right, maxWidth: 420);
        var icon = Image(holder, "Icon", PromotionCatalog.OtherGames()[1, 0], size * 0.5f, 0, size, size, Color.White);
        // The button sits on the icon itself, so the icon takes the click and the caption has no
        // button of its own. The component keeps both, the icon as a sprite and the caption as an
        // object.
        var button = icon.gameObject.AddComponent<Button>();
        Tint(button, Color.White);
        button.onClick += other.OnClickButton;
        other.label = caption.gameObject;
        other.button = icon;
        return other;
    }

    // ------------------------------------------------------------------ setup panels

    private static GameObject BuildSetupScreen(GameObject rootGo, MenuControl menu, bool training)
    {
        // Builds a setup screen for either mode. Both have the start digit card, the back button
        // and the start button; training adds a hint, while the challenge adds the length and
        // thinking time cards and the ghost toggle. The component's length and time labels
        // therefore stay unassigned in training.
        var screen = ScreenNode(training ? "Training Menu" : "Challenge Menu", rootGo, shown: false);
        var panel = screen.AddComponent<StateSelectMenu>();
        panel.control = menu;
        panel.isTrainingMode = training;

        var colour = training ? Training : Accent;
        Image(screen, "Title Icon", training ? Sprites.Dumbbell : Sprites.Trophy, 0, 440, 72, 72, training ? Training : Gold);
        Text(screen, "Title", 0, 370, HeadingSize + 6, Ink, training ? "menu_training" : "menu_challenge", bold: true);

        // The challenge screen stacks three cards of 190 units at 225, 10 and -205, leaving 25
        // between them. Training has a single card, which sits a little lower with the hint
        // beneath it.
        float cardY = training ? 190 : 225;
        panel.DigitLabel = SetupCard(screen, "Start Digit", cardY, withHome: true, out var scale,
            panel.OnClickHomeDigit, panel.OnClickDigitDec, panel.OnClickDigitInc, panel.OnClickDigitChangeScale);
        panel.DigitScaleLabel = scale;

        if (training)
        {
            Text(screen, "Hint", 0, -30, SmallSize + 2, Muted, "menu_training_hint", maxWidth: 600).shrinkToFit = false;
        }
        else
        {
            panel.LengthLabel = SetupCard(screen, "Length", 10, withHome: true, out var lengthScale,
                panel.OnClickHomeDigitLength, panel.OnClickDigitLengthDec, panel.OnClickDigitLengthInc, panel.OnClickDigitLengthChangeScale);
            panel.LengthScaleLabel = lengthScale;
            // Without the home and step buttons the card returns no scale label and never uses
            // those two handlers, so null is passed for them and the label is discarded.
            panel.ThinkingTimeLengthLabel = SetupCard(screen, "Thinking Time", -205, withHome: false, out _,
                null, panel.OnClickThinkingDec, panel.OnClickThinkingInc, null);
            // The toggle is centred between the last card, which ends at -300, and the bottom
            // buttons, which begin at -358. There is little room for anything taller.
            GhostToggle.Build(screen, 0, -331);
        }

        // The two buttons span -320 to -104 and -88 to 320, matching the 640-unit cards above.
        // Escape acts as this button.
        TextButton(screen, "Back Button", -212, -410, 216, 104, SurfaceRaised, "menu_back", Sprites.Back, panel.OnClickReturnButton).answersEscape = true;
        TextButton(screen, "Start Button", 116, -410, 408, 104, colour, "menu_start", Sprites.Play, panel.OnClickStartGame, HeadingSize - 6);
        return screen;
    }

    /// <summary>A card with a value line and its controls: home, minus, plus and the step.</summary>
    private static Label SetupCard(GameObject screen, string name, float y, bool withHome, out Label scaleLabel,
        Action home, Action dec, Action inc, Action changeScale)
    {
        // Returns the value label, and the step label through the out parameter, both without
        // text: the calling screen's component has to write them. With withHome false the out
        // label is null and the home and changeScale handlers are ignored.
        var card = Node(name + " Card", screen, 0, y);
        Panel(card, "Background", 0, 0, 640, 190, Surface);
        var value = Text(card, "Value", 0, 46, BodySize + 2, Ink, bold: true, maxWidth: 600);

        const float by = -40, size = 88;
        scaleLabel = null;
        if (withHome)
        {
            // Four controls on centres 160 units apart. The step control is wider, 124 units, and
            // ends at 302, inside the card's edge at 320.
            IconButton(card, "Home", -240, by, size, SurfaceRaised, Sprites.Home, home);
            IconButton(card, "Minus", -80, by, size, SurfaceRaised, Sprites.Minus, dec);
            IconButton(card, "Plus", 80, by, size, SurfaceRaised, Sprites.Plus, inc);
            var step = Box(card, "Step", 240, by, 124, size, AccentSoft, changeScale);
            scaleLabel = Text(step.gameObject, "Caption", 0, 0, BodySize, Ink, bold: true, maxWidth: 110);
        }
        else
        {
            // Minus and plus keep the places they have on the fuller card, so they line up from
            // one card to the next.
            IconButton(card, "Minus", -80, by, size, SurfaceRaised, Sprites.Minus, dec);
            IconButton(card, "Plus", 80, by, size, SurfaceRaised, Sprites.Plus, inc);
        }
        return value;
    }

    // ------------------------------------------------------------------ options

    private static GameObject BuildOptionScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Option Menu", rootGo, shown: false);
        var options = screen.AddComponent<OptionMenu>();
        options.control = menu;

        Image(screen, "Title Icon", Sprites.Gear, 0, 450, 64, 64, Gold);
        Text(screen, "Title", 0, 385, HeadingSize + 6, Ink, "menu_options_title", bold: true);

        // Shared by the rows below. The y of 0 given to the rows after the first is provisional,
        // as Restack sets their places at the end.
        const float w = 620, h = 84, top = 290;

        // sound on and off, and beside it the way to the sound settings
        var soundRow = OptionRow(screen, "Sound", top, w - h - 16, h, Sprites.SoundOn, "menu_sound", null, x: -(h + 16) * 0.5f);
        // The row is made without a handler because the component that handles the click can only
        // be added once the row exists. It also needs the row's icon and caption, so the handler
        // is attached last.
        var sound = soundRow.gameObject.AddComponent<SoundButton>();
        sound.image = soundRow.gameObject.FindChild("Icon").GetComponent<Sprite>();
        sound.caption = soundRow.gameObject.FindChild("Caption").GetComponent<Label>();
        soundRow.onClick += sound.OnClickButton;
        // Row and square together fill the width of a full row: the sound row is 620 - 84 - 16 =
        // 520 wide and spans -310 to 210, the square 226 to 310. The square is not in the list of
        // rows, so it keeps this height, and the sound row has to stay first to remain beside it.
        var settings = Box(screen, "Sound Settings", (w - h) * 0.5f, top, h, h, Surface, menu.OnClickLoadSoundMenu);
        Image(settings.gameObject, "Icon", "Sliders", 0, 0, 52, 52, Ink);

        // shown only where there are ads to choose between
        var adRow = OptionRow(screen, "Ad Type", 0, w, h, Sprites.Switch, null, options.OnClickSwitchAdType);
        // The row has no caption key, and its label is handed to this component instead.
        var ad = adRow.gameObject.AddComponent<AdButton>();
        ad.Label = adRow.gameObject.FindChild("Caption").GetComponent<Label>();
        options.adButton = ad;

        var display = OptionRow(screen, "Display", 0, w, h, Sprites.Target, "menu_display", menu.LoadDisplayMenu);
        var language = OptionRow(screen, "Language", 0, w, h, Sprites.Globe, "menu_language", menu.LoadLanguageMenu);
        var howTo = OptionRow(screen, "How to Play", 0, w, h, Sprites.Info, "menu_guide", menu.OnClickGuideFromOptions);
        var more = OptionRow(screen, "More Games", 0, w, h, Sprites.Grid, "menu_more_games", options.OnClickMoreGamesButton);
        var policy = OptionRow(screen, "Privacy Policy", 0, w, h, Sprites.Shield, "menu_privacy_policy", options.OnClickShowPrivacyPolicy);

        // shown only where the region asks for advertising consent
        var privacy = Node("Privacy Options", screen);
        // The component sits on a holder around the row, so the row can be hidden while the
        // component's own object stays active. The options screen gets the holder, the component
        // the row.
        var privacyButton = privacy.AddComponent<PrivacyButton>();
        var privacyRow = OptionRow(privacy, "Button", 0, w, h, Sprites.Info, "menu_privacy_options", privacyButton.OnClickChangePrivacy);
        privacyButton.button = privacyRow.gameObject;
        options.privacyButton = privacy;

        // the rows shown stand one under the other from the top, with no gap for a hidden one
        options.top = top;
        // The order here is the order on the screen. Each entry is an array of the objects that
        // share one line, and a new option must be added here to be placed with the others.
        options.rows = new[]
        {
            new[] { soundRow.gameObject }, new[] { adRow.gameObject }, new[] { display.gameObject }, new[] { language.gameObject },
            new[] { howTo.gameObject }, new[] { more.gameObject }, new[] { policy.gameObject }, new[] { privacyRow.gameObject },
        };
        // Needs the top and the rows set above, so it comes after them.
        options.Restack();

        TextButton(screen, "Back Button", 0, -470, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, options.OnClickReturnToMainMenu).answersEscape = true;
        return screen;
    }

    // ------------------------------------------------------------------ display

    private static DisplayMenu BuildDisplayScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Display Menu", rootGo, shown: false);
        var display = screen.AddComponent<DisplayMenu>();
        display.control = menu;
        Image(screen, "Title Icon", Sprites.Target, 0, 380, 64, 64, Gold);
        Text(screen, "Title", 0, 315, HeadingSize + 6, Ink, "menu_display_title", bold: true);

        const float w = 620, h = 98;
        // These three rows have no caption key because their text depends on the setting. The
        // component writes them in Show, which runs when the screen is enabled, after a click and
        // when the language changes.
        display.fullscreenLabel = Caption(OptionRow(screen, "Fullscreen", 190, w, h, Sprites.Grid, null, display.OnClickFullscreen));
        Text(screen, "Fullscreen Hint", 0, 118, SmallSize - 2, Muted, "menu_fullscreen_hint", maxWidth: w);
        display.textSizeLabel = Caption(OptionRow(screen, "Text Size", 20, w, h, Sprites.Book, null, display.OnClickTextSize));
        display.colourSafeLabel = Caption(OptionRow(screen, "Colour Safe", -130, w, h, Sprites.Star, null, display.OnClickColourSafe));
        Text(screen, "Colour Safe Hint", 0, -202, SmallSize - 2, Muted, "menu_colour_safe_hint", maxWidth: w);

        TextButton(screen, "Back Button", 0, -380, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, display.OnClickBack).answersEscape = true;
        return display;
    }

    // ------------------------------------------------------------------ the guide

    private static FirstRunGuide BuildGuideScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Guide Menu", rootGo, shown: false);
        var guide = screen.AddComponent<FirstRunGuide>();
        guide.control = menu;
        Panel(screen, "Card", 0, 40, 640, 640, Surface, 36);
        // the text's room runs from the title to the page number: the longest page wraps to
        // seven lines at the largest text size
        Image(screen, "Icon", Sprites.AppIcon, 0, 292, 96, 96, Color.White);
        // Title, text, page number and the caption of the next button are left without a key,
        // since the guide fills them in for the page it is on.
        guide.title = Text(screen, "Title", 0, 205, HeadingSize, Ink, bold: true, maxWidth: 580);
        guide.body = Text(screen, "Text", 0, -20, BodySize - 4, Ink, maxWidth: 560);
        guide.body.shrinkToFit = false; // wraps
        guide.pageLabel = Text(screen, "Page", 0, -245, SmallSize, Muted);
        var skip = TextButton(screen, "Skip Button", -140, -380, 250, 100, SurfaceRaised, "guide_skip", null, guide.OnClickSkip);
        // Escape counts as skipping: it ends the guide and stores it as seen, so the main screen
        // no longer offers it.
        skip.answersEscape = true;
        // "Next", and "Start Playing" on the last page: the guide writes it
        var next = TextButton(screen, "Next Button", 140, -380, 250, 100, Accent, null, null, guide.OnClickNext);
        // Enter steps through the pages and, on the last one, finishes the guide just as a click
        // would.
        next.answersEnter = true;
        guide.nextCaption = next.gameObject.FindChild("Caption").GetComponent<Label>();
        return guide;
    }

    /// <summary>
    /// Works on rows made by OptionRow, which names its text child "Caption".
    /// </summary>
    private static Label Caption(Button row) => row.gameObject.FindChild("Caption").GetComponent<Label>();

    /// <summary>A full-width row button: icon at the left, caption beside it.</summary>
    private static Button OptionRow(GameObject parent, string name, float y, float w, float h, string icon, string key, Action onClick, float x = 0)
    {
        // A null key leaves the caption empty for a component to write. Icon and caption are
        // placed from the row's left edge: in a 620-unit row the icon's centre is at -254 and the
        // text runs from -200 to at most 270, which keeps 40 units free at the right. The narrower
        // sound row keeps the same margins.
        var b = Box(parent, name, x, y, w, h, Surface, onClick);
        Image(b.gameObject, "Icon", icon, -w * 0.5f + 56, 0, 52, 52, Ink);
        Text(b.gameObject, "Caption", -w * 0.5f + 110, 0, BodySize, Ink, key, TextAlign.Left, maxWidth: w - 150);
        return b;
    }

    // ------------------------------------------------------------------ language

    private static GameObject BuildLanguageScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Language Menu", rootGo, shown: false);
        Image(screen, "Title Icon", Sprites.Globe, 0, 330, 72, 72, Gold);
        Text(screen, "Title", 0, 255, HeadingSize + 6, Ink, "menu_language_title", bold: true);
        Text(screen, "Hint", 0, 190, SmallSize, Muted, "menu_language_hint", maxWidth: 600);

        // One button per language of the table, each captioned with the language's own name; a
        // longer list than three closes up to stay on the screen.
        var choice = screen.AddComponent<LanguageChoice>();
        var languages = Localization.LanguageTable.All;
        // The rows share 520 units once there are more than three: five languages still get 130
        // each, six get 104. Handling short lists first also avoids dividing by zero when there is
        // a single language.
        float step = languages.Count <= 3 ? 130 : Math.Min(130, 520f / (languages.Count - 1));
        // At least 20 units stay free between buttons: a step of 130 gives a height of 110, a step
        // of 104 gives 84.
        float height = Math.Min(110, step - 20);
        choice.buttons = new Button[languages.Count];
        for (int i = 0; i < languages.Count; i++)
        {
            // The click handler needs its own copy. The loop variable is shared by the handlers
            // made in the loop, so without the copy each button would pass the final count instead
            // of its own index.
            int index = i;
            var b = TextButton(screen, languages[i].EnglishName, 0, 70 - i * step, 480, height, SurfaceRaised, null, null,
                () => menu.UseLanguage(index), HeadingSize - 6);
            // Written directly rather than through a text key, so the name does not change with
            // the language in use.
            b.gameObject.GetComponentInChildren<Label>().text = languages[i].DisplayName;
            // The position must equal the language's index in the table, because LanguageChoice
            // compares it with the current language to highlight the button.
            choice.buttons[i] = b;
        }
        // The back button stays at -380 unless the list reaches too far down. Three languages give
        // -335, so -380 holds; six give 70 - 520 - 42 - 90 = -582. The 90 is half the back
        // button's height plus a gap of 40.
        float backY = Math.Min(-380, 70 - (languages.Count - 1) * step - height / 2 - 90);
        TextButton(screen, "Back Button", 0, backY, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, menu.ReturnFromLanguageMenu).answersEscape = true;
        return screen;
    }

    // ------------------------------------------------------------------ exit confirmation

    private static GameObject BuildExitScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Exit Menu", rootGo, shown: false);
        Panel(screen, "Card", 0, 20, 620, 420, Surface, 36);
        Image(screen, "Icon", Sprites.Exit, 0, 150, 80, 80, Gold);
        Text(screen, "Question", 0, 60, HeadingSize, Ink, "menu_exit_question", bold: true, maxWidth: 560);
        // One label serves both cases: the component is given one key for when progress is saved
        // and another for when it cannot be.
        var note = screen.AddComponent<SaveStateText>();
        note.label = Text(screen, "Note", 0, 0, SmallSize, Muted, maxWidth: 560);
        note.savedKey = "menu_exit_note";
        note.unsavedKey = "menu_exit_note_unsaved";
        // Escape stays in the game, so pressing it again on this question does not quit.
        TextButton(screen, "Stay Button", -140, -100, 250, 100, SurfaceRaised, "menu_exit_stay", null, menu.RetrunFromExitMenu).answersEscape = true;
        TextButton(screen, "Quit Button", 140, -100, 250, 100, Danger, "menu_exit_quit", null, menu.ExitGame);
        return screen;
    }

    // ------------------------------------------------------------------ competition

    /// <summary>The competition choice: create a room or join one.</summary>
    private static GameObject BuildCompetitionScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Competition Menu", rootGo, shown: false);
        Image(screen, "Title Icon", Sprites.Users, 0, 330, 80, 80, Gold);
        Text(screen, "Title", 0, 255, HeadingSize + 6, Ink, "menu_competition", bold: true);
        Text(screen, "Hint", 0, 185, SmallSize, Muted, "net_competition_hint", maxWidth: 600).shrinkToFit = false;
        // Creating leads on to the choice of player count, while joining calls the controller
        // directly.
        TextButton(screen, "Create Button", 0, 50, 520, 116, Accent, "net_create", Sprites.Plus, menu.OnClickLoadCreateCompetitionMenu, HeadingSize - 4);
        TextButton(screen, "Join Button", 0, -86, 520, 116, Training, "net_join", Sprites.Search, menu.JoinCompetitionGame, HeadingSize - 4);
        TextButton(screen, "Back Button", 0, -260, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, menu.ReturnFromCompetitionMenu).answersEscape = true;
        return screen;
    }

    /// <summary>The player count of a new competition: 2 to 5.</summary>
    private static GameObject BuildPlayerCountScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Create Competition Menu", rootGo, shown: false);
        Image(screen, "Title Icon", Sprites.Person, 0, 400, 72, 72, Gold);
        Text(screen, "Title", 0, 330, HeadingSize + 6, Ink, "net_players_title", bold: true);
        Text(screen, "Hint", 0, 268, SmallSize, Muted, "net_players_hint", maxWidth: 600);
        // Kept in order from two players upwards, since the loop below names each button from its
        // index plus 2.
        var choices = new (string key, Action create)[]
        {
            ("net_players_2", menu.Create2PlayGame), ("net_players_3", menu.Create3PlayGame),
            ("net_players_4", menu.Create4PlayGame), ("net_players_5", menu.Create5PlayGame),
        };
        SeriesChooser.Build(screen, 176);
        // The buttons stand at 44, -66, -176 and -286, 14 units apart. The last ends at -334 and
        // the back button begins at -350, so a fifth choice would need a new layout.
        for (int i = 0; i < choices.Length; i++)
            TextButton(screen, $"{i + 2} Players Button", 0, 44 - 110 * i, 440, 96, SurfaceRaised, choices[i].key, Sprites.Users, choices[i].create, HeadingSize - 6);
        TextButton(screen, "Back Button", 0, -400, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, menu.ReturnFromCreateCompetitionMenu).answersEscape = true;
        return screen;
    }

    // ------------------------------------------------------------------ cross-promotion

    private static PromoteMenu BuildPromoteScreen(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Promote Menu", rootGo, shown: false);
        var promote = screen.AddComponent<PromoteMenu>();
        promote.control = menu;
        // The catalogue must hold at least three entries, or building the scene fails here. The
        // first picture is set before the image below, which starts with it.
        promote.promoteSprite0 = PromotionCatalog.Promoted[0].Image;
        promote.promoteSprite1 = PromotionCatalog.Promoted[1].Image;
        promote.promoteSprite2 = PromotionCatalog.Promoted[2].Image;

        promote.adLabel = Text(screen, "Ad Label", 0, 455, SmallSize, Muted, "menu_promote_from_studio").gameObject;
        // The frame is 28 units larger than the picture, which leaves a border of 14 on each side.
        Panel(screen, "Frame", 0, 195, 468, 468, Surface, 36);
        promote.promoteImage = Image(screen, "Picture", promote.promoteSprite0, 0, 195, 440, 440, Color.White);

        promote.title = Text(screen, "Tagline", 0, -95, BodySize, Ink, maxWidth: 620);
        promote.title.shrinkToFit = false; // the tagline wraps

        // Neither button has a caption key; their labels are passed to the component, which holds
        // the texts of the promotion. Escape acts as declining.
        var download = TextButton(screen, "Download Button", 0, -235, 440, 104, Accent, null, Sprites.Play, promote.OnClickDownload, HeadingSize - 6);
        promote.downloadTitle = download.gameObject.FindChild("Caption").GetComponent<Label>();
        var decline = TextButton(screen, "No Thanks Button", 0, -355, 440, 92, SurfaceRaised, null, null, promote.OnClickNotDownload);
        decline.answersEscape = true;
        promote.notDownloadTitle = decline.gameObject.FindChild("Caption").GetComponent<Label>();

        // The result is not needed, as the helper has already wired the click. The main screen
        // keeps its own copy because the controller has to hide it.
        OtherGames(screen, 150, -465, 80, "menu_promote_more");
        return promote;
    }
}
