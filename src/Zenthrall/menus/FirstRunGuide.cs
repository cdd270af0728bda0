using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The short guide for a new player: three pages (typing the digits after "3.", lives and the
/// clock, the modes) with Skip and Next. The main screen offers it until it has been seen or
/// skipped once; the options keep it at hand ("How to Play").
/// </summary>
public sealed class FirstRunGuide : Behaviour
{
    public const string SeenKey = "GuideSeen";
    public const int Pages = 3;

    public MenuControl control;
    public Label title;
    public Label body;
    public Label pageLabel;
    public Label nextCaption;
    /// <summary>Where the guide goes back to when it ends (the screen it was opened from).</summary>
    public GameObject returnTo;
    public int page;

    /// <summary>Whether the player has seen or skipped the guide.</summary>
    public static bool Seen => Engine.Current.Store.GetInt(SeenKey) == 1;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Show;
        Show();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Show;

    public void Open(GameObject from)
    {
        returnTo = from;
        page = 0;
        if (from != null) from.SetActive(false);
        gameObject.SetActive(true);
        Show();
    }

    public void Show()
    {
        int n = page + 1;
        if (title != null) title.text = Localization.Get("guide_title_" + n);
        if (body != null) body.text = Localization.Get("guide_text_" + n);
        if (pageLabel != null) pageLabel.text = $"{n} / {Pages}";
        if (nextCaption != null) nextCaption.text = Localization.Get(page == Pages - 1 ? "guide_done" : "guide_next");
    }

    public void OnClickNext()
    {
        if (page < Pages - 1)
        {
            page++;
            Show();
        }
        else Finish();
    }

    public void OnClickSkip() => Finish();

    private void Finish()
    {
        var store = Engine.Current.Store;
        store.SetInt(SeenKey, 1);
        store.Flush();
        gameObject.SetActive(false);
        (returnTo ?? control?.mainMenu)?.SetActive(true);
        control?.ShowGuideOffer();
    }
}
