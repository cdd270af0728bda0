using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// Controller of "MainScene": classifies the screen shape once, switches between the screens of
/// the main scene, starts the digit browser, starts a competition (create or join) through the
/// network screens, shares an invitation, opens the review page and ends the application on
/// confirmation.
/// </summary>
public sealed class MenuControl : Behaviour
{
    public const string SceneName = Scenes.Main;
    public const string ReadSceneName = Scenes.Read;
    /// <summary>The product title of invitations on every system but a Chinese one.</summary>
    public const string ProductTitle = "Zenthrall";

    public UIRoot root;
    public Camera uiCam;
    public GameObject mainMenu;
    public GameObject challengeMenu;
    public GameObject trainingMenu;
    public GameObject competitionMenu;
    public GameObject createCompetitionMenu;
    public GameObject optionMenu;
    public GameObject soundMenu;
    public GameObject exitMenu;
    public GameObject languageMenu;
    public GameObject displayMenu;
    public FirstRunGuide guide;
    /// <summary>The main screen's way to the guide, shown until the guide has been seen.</summary>
    public GameObject guideOffer;
    public GameObject moreGameButton;
    public GameObject promoteButton;
    public PromoteMenu promoteMenu;
    public NetworkUIModule control;
    public GameObject reviewButton;
    public GameObject inviteButton;
    public DeviceCallManager device;

    // ------------------------------------------------------------------ screen class

    /// <summary>The screen class of a height-over-width ratio. The upper bound compares single
    /// precision values; the two lower bounds compare the ratio widened to double.</summary>
    public static DeviceCallManager.ScreenType Classify(float ratio)
    {
        if (ratio > 1.77f) return DeviceCallManager.ScreenType._16_9;
        double r = ratio;
        if (r > 1.58) return DeviceCallManager.ScreenType._16_10;
        if (r > 1.48) return DeviceCallManager.ScreenType._15_10;
        return DeviceCallManager.ScreenType._4_3;
    }

    protected override void Awake()
    {
        device = DeviceCallManager.share;
        float aspect = uiCam != null ? uiCam.aspect : Platform.Screen.width / (float)Math.Max(1, Platform.Screen.height);
        float r = 1f / aspect;
        var type = Classify(r);
        if (type == DeviceCallManager.ScreenType._4_3 && root != null) root.manualWidth = 900;
        device.screen = type;
        UIShift.Detect(false);
    }

    protected override void Start()
    {
        if (control != null)
        {
            control.onClickBackFromFindBattleUI = OnClickBackFromNetworkUI;
            control.onClickBackFromGameRoomUI = OnClickBackFromNetworkUI;
            control.onClickBackFromNetworkUI = OnClickBackFromNetworkUI;
            control.disableNetUIPreviousMenu = DisableNetUIPreviousMenu;
            control.disableMainmenu = DisableMainMenu;
            control.CheckLostConnection();
            control.CheckReturnToRoom();
        }
        ShowGuideOffer();
        device.ShowFullScreenAd(device.useFullscreenAd ? 0 : 1);
        ChangePromoteButtonImage();
        if (moreGameButton != null) moreGameButton.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickEscButtonExitMenu();
    }

    private bool guideChecked;

    /// <summary>A first run opens on the guide (Skip or Escape leads to the main screen), unless the
    /// first frame has gone to another screen (a room the command line asked for): decided when
    /// every object of the scene has started, before the first frame is drawn.</summary>
    protected override void LateUpdate()
    {
        if (guideChecked) return;
        guideChecked = true;
        bool inRoom = control != null && (control.gameRoomMenu?.gameObject.ActiveInHierarchy == true || control.findBattleMenu?.gameObject.ActiveInHierarchy == true);
        if (guide != null && !FirstRunGuide.Seen && !inRoom && mainMenu != null && mainMenu.ActiveInHierarchy) guide.Open(mainMenu);
    }

    // ------------------------------------------------------------------ navigation

    /// <summary>Hides one screen and shows another; a screen the scene does not have (yet)
    /// leaves the current one in place, so the player never ends up on a blank screen.</summary>
    private static void Switch(GameObject hide, GameObject show)
    {
        if (show == null) return;
        if (hide != null) hide.SetActive(false);
        show.SetActive(true);
    }

    public void OnClickChallengeButton() => Switch(mainMenu, challengeMenu);
    public void OnClickTrainingButton() => Switch(mainMenu, trainingMenu);
    public void ReturnFromChallengeMenu() => Switch(challengeMenu, mainMenu);
    public void ReturnFromTrainingMenu() => Switch(trainingMenu, mainMenu);
    public void OnClickLoadCompletitionMenu() => Switch(mainMenu, competitionMenu);
    public void ReturnFromCompetitionMenu() => Switch(competitionMenu, mainMenu);
    public void OnClickLoadCreateCompetitionMenu() => Switch(competitionMenu, createCompetitionMenu);
    public void ReturnFromCreateCompetitionMenu() => Switch(createCompetitionMenu, competitionMenu);
    public void OnClickLoadOptionMenu() => Switch(mainMenu, optionMenu);
    public void ReturnFromOptionMenu() => Switch(optionMenu, mainMenu);
    public void LoadLanguageMenu() => Switch(optionMenu, languageMenu);
    public void OnClickLoadSoundMenu() => Switch(optionMenu, soundMenu);
    public void ReturnFromSoundMenu() => Switch(soundMenu, optionMenu);
    public void ReturnFromLanguageMenu() => Switch(languageMenu, optionMenu);
    public void LoadDisplayMenu() => Switch(optionMenu, displayMenu);
    public void ReturnFromDisplayMenu() => Switch(displayMenu, optionMenu);
    public void OnClickGuide() => guide?.Open(mainMenu);
    public void OnClickGuideFromOptions() => guide?.Open(optionMenu);

    /// <summary>Shows the main screen's offer of the guide while it has not been seen.</summary>
    public void ShowGuideOffer()
    {
        if (guideOffer != null) guideOffer.SetActive(guide != null && !FirstRunGuide.Seen);
    }
    public void OnClickPromoteButton() => Switch(mainMenu, promoteMenu != null ? promoteMenu.gameObject : null);
    public void BackFromPromoteMenu() => Switch(promoteMenu != null ? promoteMenu.gameObject : null, mainMenu);
    public void RetrunFromExitMenu() => Switch(exitMenu, mainMenu);

    public void UseEng() => UseLanguage(0);
    public void UseTri() => UseLanguage(1);
    public void UseSim() => UseLanguage(2);

    /// <summary>Shows and keeps the language of an index of the language table, back to the main menu.</summary>
    public void UseLanguage(int index)
    {
        device.SaveGameLanguage(index);
        Switch(languageMenu, mainMenu);
    }

    // ------------------------------------------------------------------ competition

    public void JoinCompetitionGame()
    {
        control.FindBattle();
        competitionMenu.SetActive(false);
    }

    public void Create2PlayGame() => CreatePlayGame(2);
    public void Create3PlayGame() => CreatePlayGame(3);
    public void Create4PlayGame() => CreatePlayGame(4);
    public void Create5PlayGame() => CreatePlayGame(5);

    private void CreatePlayGame(int players)
    {
        control.CreateBattle(players);
        createCompetitionMenu.SetActive(false);
    }

    // The ways back from the network screens all lead to the main screen.
    public void OnClickBackFromNetworkUI() => mainMenu.GetComponent<NetworkUIMenuEffect>().Popup();
    public void DisableNetUIPreviousMenu() => mainMenu.GetComponent<NetworkUIMenuEffect>().GoDown();
    public void DisableMainMenu() => mainMenu.GetComponent<NetworkUIMenuEffect>().HideNow();

    // ------------------------------------------------------------------ other handlers

    public void OnClickShowPiDigitsButton() => Engine.Current.LoadScene(ReadSceneName);

    public void OnClickListenButton() => Engine.Current.LoadScene(Scenes.Listen);

    /// <summary>The back action (also the Escape key): main screen → exit confirmation → main screen.
    /// The other screens' Back buttons answer Escape themselves.</summary>
    public void OnClickEscButtonExitMenu()
    {
        if (mainMenu != null && mainMenu.ActiveInHierarchy)
            Switch(mainMenu, exitMenu);
        else if (exitMenu != null && exitMenu.ActiveInHierarchy)
            RetrunFromExitMenu();
    }

    public void ExitGame()
    {
        OnClickEscButtonExitMenu();
        device.ApplicationExit();
    }

    public void OnClickReviewButton() => device.WriteReview();

    public void OnClickInviteButton()
    {
        var (title, text, link) = Invitation(Application.systemLanguage);
        ShareManager.ShareLink(title, text, link);
    }

    /// <summary>The invitation for a system language (not the language chosen in the game).</summary>
    public static (string title, string text, string link) Invitation(SystemLanguage language)
    {
        var lang = Localization.LanguageTable.ForSystem(language);
        return (Localization.GetIn("menu_invite_title", lang), Localization.GetIn("menu_invite_product", lang),
            language == SystemLanguage.ChineseSimplified ? BuildSettings.ShareLinkB : BuildSettings.ShareLinkA);
    }

    /// <summary>Draws the promoted title and shows its icon on the promote button.</summary>
    public void ChangePromoteButtonImage()
    {
        int i = Rng.Range(0, 3);
        if (promoteMenu != null) promoteMenu.index = i;
        if (i == 0 || promoteButton == null || promoteButton.ChildCount == 0) return;
        var icon = promoteButton.GetChild(0).GetComponent<Sprite>();
        if (icon != null) icon.spriteName = PromotionCatalog.Promoted[i].ButtonIcon;
    }
}
