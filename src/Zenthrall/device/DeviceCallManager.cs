using System.Collections;
using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// The one device-services object of the application: the device bridge, the screen class, the
/// interface language, frame rate and screen sleep, the 3:4 desktop window, leaving the
/// application, the store links and the pacing of ads. Made on the first read of <see cref="share"/>;
/// it survives scene loads.
/// </summary>
public sealed class DeviceCallManager : Behaviour
{
    public enum ScreenType { _4_3 = 0, _15_10 = 1, _16_10 = 2, _16_9 = 3 }

    public const string ObjectName = "DeviceCall Manager";

    // Text-table columns of the three languages (the language table lists them).
    public const string EnglishName = LanguageTable.EnglishColumn;
    public const string TraditionalChineseName = LanguageTable.TraditionalColumn;
    public const string SimplifiedChineseName = LanguageTable.SimplifiedColumn;

    // Settings-store keys.
    public const string GameInitializedKey = "GameInitialized";
    public const string GameLanguageKey = "GameLanguage";
    public const string SpecialTimeKeyPrefix = "SpecialTime-";

    public const string NotLoadMessage = "Not Load this time";

    /// <summary>The current moment for ad pacing (UTC). Tests install their own clock (kept per flow
    /// of control, so that tests side by side each have theirs).</summary>
    public static Func<DateTime> Clock
    {
        get => clock.Value ?? DefaultClock;
        set => clock.Value = value;
    }
    private static readonly AsyncLocal<Func<DateTime>> clock = new();
    private static DateTime DefaultClock() => DateTime.UtcNow;

    /// <summary>The current engine's instance, made on the first read (one per engine, so that a host
    /// and a client engine in one test process each have their own).</summary>
    public static DeviceCallManager share
    {
        get
        {
            var engine = Engine.Current;
            var existing = engine.Singletons.Get<DeviceCallManager>();
            if (existing != null) return existing;
            var go = new GameObject(ObjectName);
            go.MarkSurvivesSceneLoad();
            var made = go.AddComponent<DeviceCallManager>();
            engine.Singletons.Set(made);
            made.Create();
            return made;
        }
    }
    public static DeviceCallManager Setup() => share;
    public static void Destory()
    {
        var existing = Engine.Current?.Singletons.Get<DeviceCallManager>();
        if (existing != null) GameObject.Destroy(existing.gameObject);
        Engine.Current?.Singletons.Set<DeviceCallManager>(null);
    }
    /// <summary>Back to the defaults of a run (tests). The instance belongs to its engine, so a new
    /// engine starts without one and another engine's stays untouched.</summary>
    public static void ResetForTests()
    {
        Clock = DefaultClock;
        AdPrivacy.ResetForTests();
    }

    public ScreenType screen = ScreenType._4_3;
    public DeviceInterface device;
    /// <summary>Whether this device shows ads at all (a desktop does not).</summary>
    public bool ShowsAds => device is Device_Android;
    private int _language;
    public int language => _language;

    private bool _useFullscreenAd;
    /// <summary>Full-screen ads instead of the banner; set at creation from the stored preference,
    /// afterwards by <see cref="UseFullscreenAd"/>.</summary>
    public bool useFullscreenAd
    {
        get => _useFullscreenAd;
        set => _useFullscreenAd = value;
    }
    /// <summary>Per full-screen slot: a load was asked for and the ad has not been shown since.</summary>
    public bool[] canDisplayFullscreenAd = new bool[2];
    /// <summary>Per full-screen slot: minutes before it is loaded again after a show.</summary>
    public float[] fullscreenAd_timeout_time = { 20f, 2880f };

    /// <summary>No ad call reaches the bridge until consent handling is ready.</summary>
    public bool isAdSuppressed => !AdPrivacy.IsInitialized;

    // ---------------------------------------------------------------- creation and lifetime

    private void Create()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 30;
        Screen.sleepTimeout = Screen.NeverSleep;
        LoadLanguage();
        device = GetDevice();
        device.SendGameObjectName(gameObject.Name);
        device.InitSetup();
        useFullscreenAd = GameState.UseShowFullscreenAd;
    }

    protected override void Start()
    {
        AdPrivacy.StartRequestAdNetworkConsent();
    }

    protected override void OnApplicationPause(bool paused) =>
        Screen.sleepTimeout = paused ? Screen.SystemSetting : Screen.NeverSleep;

    protected override void OnApplicationQuit() => Screen.sleepTimeout = Screen.SystemSetting;

    protected override void OnDestroy() => gameObject.Engine.Singletons.Remove(this);

    /// <summary>A new device bridge: the plug-in's where the platform has a bridge, else the stand-in.</summary>
    public DeviceInterface GetDevice()
    {
        var bridge = AndroidBridge.Current;
        return bridge != null ? new Device_Android(bridge) : new DeviceDummy();
    }

    // ---------------------------------------------------------------- language

    /// <summary>Restores the stored language, or on the first start chooses it from the system language.</summary>
    public void LoadLanguage()
    {
        EnsureLocalisationTable();
        var languages = Localization.LanguageTable;
        if (Store.GetInt(GameInitializedKey) != 0)
        {
            int n = Store.GetInt(GameLanguageKey);
            if (!languages.Has(n)) n = 0;
            _language = n;
            SelectLanguage(n);
            return;
        }
        SaveGameLanguage(languages.ForSystem(Application.systemLanguage).Index);
        Store.SetInt(GameInitializedKey, 1);
        Store.Flush();
    }

    /// <summary>Shows the language of an index of the language table (not stored); an index
    /// outside the table shows the first language.</summary>
    public void SelectLanguage(int number) => Localization.Language = Localization.LanguageTable[number].Column;

    /// <summary>Applies and stores a language index.</summary>
    public void SaveGameLanguage(int number)
    {
        SelectLanguage(number);
        _language = number;
        Store.SetInt(GameLanguageKey, number);
        Store.Flush();
    }

    /// <summary>Loads the localisation table from the assets when no one has loaded one yet.</summary>
    private static void EnsureLocalisationTable()
    {
        if (Localization.Count > 0) return;
        var path = Path.Combine(Application.assetPath ?? "", "localization.csv");
        if (File.Exists(path)) Localization.Load(path);
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>Ends the application: through the plug-in where there is one, else through the engine.</summary>
    public void ApplicationExit()
    {
        if (device is Device_Android android) android.QuitGame();
        else Application.Quit();
    }

    public void QuitGame() => Application.Quit();

    public void PrintLog(string data) => device?.PrintLog(data);

    // ---------------------------------------------------------------- links

    /// <summary>Opens the store page of this application, where a review is written.</summary>
    public void WriteReview() => OpenOtherGameLink(device?.GetPackageName() ?? BuildSettings.PackageName);

    /// <summary>Opens the store page of the application with the package identifier <paramref name="linkAddress"/>;
    /// a desktop has no store application ("market:" has no opener there) and opens the title's web page.</summary>
    public void OpenOtherGameLink(string linkAddress) =>
        OpenPage(device is Device_Android ? BuildSettings.StorePagePrefix + linkAddress : BuildSettings.WebPageOf(linkAddress));

    /// <summary>Opens the developer page that lists all of the makers' applications.</summary>
    public void OpenAllOtherGameLinks() => OpenPage(BuildSettings.DeveloperPageAddress);

    public const string LinkFailedKey = "menu_toast_link_failed";

    /// <summary>Opens a page with the system's opener; where there is none the player is told so,
    /// with the address, which is copied to the clipboard to paste into a browser by hand.</summary>
    public static void OpenPage(string url)
    {
        if (Application.OpenURL(url)) return;
        Application.CopyToClipboard(url);
        ShareToast.Show(string.Format(CultureInfo.InvariantCulture, Localization.Get(LinkFailedKey), url));
    }

    public void OpenFacebookLink() => device?.OpenFacebookLink();

    // ---------------------------------------------------------------- ad pacing

    private static bool IsSlot(int number) => number is 0 or 1;

    private static DateTime UtcNow()
    {
        var t = Clock();
        return t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t;
    }

    private static string SpecialTimeKey(int number) =>
        SpecialTimeKeyPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the ad type; switching to full-screen ads lets the next load through unpaced.</summary>
    public void UseFullscreenAd(bool state)
    {
        useFullscreenAd = state;
        if (state) canDisplayFullscreenAd[0] = true;
    }

    /// <summary>Whether the slot's pacing period has run out.</summary>
    public bool IsAdTimeup(int number)
    {
        if (!IsSlot(number)) return false;
        var now = UtcNow();
        double period = fullscreenAd_timeout_time[number];
        var text = Store.GetString(SpecialTimeKey(number));
        if (text != null && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var moment))
        {
            if (now > moment) return true;
            if (now.AddMinutes(2 * period) < moment) return true; // the clock was set back
            PrintLog(NotLoadMessage);
            return false;
        }
        if (number == 0) return true;
        SaveAdTime(number);
        PrintLog(NotLoadMessage);
        return false;
    }

    /// <summary>Starts the slot's pacing period now.</summary>
    public void SaveAdTime(int number)
    {
        if (!IsSlot(number)) return;
        var until = UtcNow().AddMinutes(fullscreenAd_timeout_time[number]);
        Store.SetString(SpecialTimeKey(number), until.ToString("G", CultureInfo.CurrentCulture));
        Store.Flush();
    }

    public void LoadFullScreenAd(int number)
    {
        if (!IsSlot(number)) return;
        if (isAdSuppressed || (number == 0 && !useFullscreenAd)) return;
        if (!canDisplayFullscreenAd[number] && !IsAdTimeup(number)) return;
        canDisplayFullscreenAd[number] = true;
        device.LoadFullScreenAd(number);
    }

    public bool IsFullScreenAdAvailable(int number)
    {
        if (!IsSlot(number)) return false;
        if (isAdSuppressed || (number == 0 && !useFullscreenAd) || !canDisplayFullscreenAd[number]) return false;
        return device.IsFullScreenAdAvailable(number);
    }

    public void ShowFullScreenAd(int number)
    {
        if (!IsFullScreenAdAvailable(number)) return;
        device.ShowFullScreenAd(number);
        canDisplayFullscreenAd[number] = false;
        SaveAdTime(number);
    }

    public void ShowBannerAd()
    {
        if (!isAdSuppressed && !useFullscreenAd) device.ShowBannerAd(0);
    }

    public void RemoveBannerAd()
    {
        if (!isAdSuppressed && !useFullscreenAd) device.RemoveBannerAd(0);
    }
}
