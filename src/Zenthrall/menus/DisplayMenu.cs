using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The display screen of the options: full screen, text size and the colour-blind-safe mode. Each
/// row says what is set; a click switches it and the choice is kept (<see cref="DisplaySettings"/>).
/// </summary>
public sealed class DisplayMenu : Behaviour
{
    public MenuControl control;
    public Label fullscreenLabel;
    public Label textSizeLabel;
    public Label colourSafeLabel;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Show;
        Show();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Show;

    // F11 may switch full screen while the screen is open
    protected override void Update()
    {
        if (fullscreenLabel != null && fullscreenLabel.text != FullscreenText()) Show();
    }

    private static string FullscreenText() => Localization.Get(DisplaySettings.Fullscreen ? "menu_fullscreen_on" : "menu_fullscreen_off");

    public void Show()
    {
        if (fullscreenLabel != null) fullscreenLabel.text = FullscreenText();
        if (textSizeLabel != null)
            textSizeLabel.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("menu_text_size"), DisplaySettings.TextSize);
        if (colourSafeLabel != null)
            colourSafeLabel.text = Localization.Get(DisplaySettings.ColourSafe ? "menu_colour_safe_on" : "menu_colour_safe_off");
    }

    public void OnClickFullscreen()
    {
        DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen;
        Show();
    }

    public void OnClickTextSize()
    {
        DisplaySettings.TextSize = DisplaySettings.NextTextSize(DisplaySettings.TextSize);
        Show();
    }

    public void OnClickColourSafe()
    {
        DisplaySettings.ColourSafe = !DisplaySettings.ColourSafe;
        Show();
    }

    public void OnClickBack() => control?.ReturnFromDisplayMenu();
}
