using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The options screen: ad type, privacy policy and privacy options, the makers' other titles,
/// and the way back to the main screen. Its controls are refreshed every time it opens.
/// </summary>
public sealed class OptionMenu : Behaviour
{
    public MenuControl control;
    public GameObject privacyButton;
    public AdButton adButton;
    public DeviceCallManager device;

    protected override void Awake() => device = DeviceCallManager.share;

    protected override void OnEnable()
    {
        if (privacyButton != null) privacyButton.SetActive(AdPrivacy.IsEU);
        if (adButton != null) adButton.UseFullscreenAd(GameState.UseShowFullscreenAd);
    }

    public void OnClickSwitchAdType()
    {
        bool state = !GameState.UseShowFullscreenAd;
        GameState.UseShowFullscreenAd = state;
        if (adButton != null) adButton.UseFullscreenAd(state);
        device.UseFullscreenAd(state);
    }

    public void OnClickShowPrivacyPolicy() => PrivacyPolicy.Open();

    public void OnClickMoreGamesButton() => device.OpenAllOtherGameLinks();

    public void OnClickReturnToMainMenu()
    {
        if (control != null) control.ReturnFromOptionMenu();
    }
}
