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
    /// <summary>The rows of the screen from the top, each the objects on its line; scene-set.</summary>
    public GameObject[][] rows = Array.Empty<GameObject[]>();
    /// <summary>Height of the first row and the distance between rows, UI units.</summary>
    public float top, step = 94;

    protected override void Awake() => device = DeviceCallManager.share;

    protected override void OnEnable()
    {
        if (privacyButton != null) privacyButton.SetActive(AdPrivacy.IsEU);
        // a desktop shows no ads: there is nothing to choose
        if (adButton != null) adButton.gameObject.SetActive(device != null && device.ShowsAds);
        if (adButton != null) adButton.UseFullscreenAd(GameState.UseShowFullscreenAd);
        Restack();
    }

    /// <summary>Puts the rows shown one under the other from <see cref="top"/>.</summary>
    public void Restack()
    {
        float y = top;
        foreach (var line in rows)
        {
            // a row is shown when it and its holder (the privacy options') are
            if (line.Length == 0 || !line[0].ActiveSelf || line[0].Parent is { } holder && holder != gameObject && !holder.ActiveSelf) continue;
            foreach (var go in line)
            {
                var p = go.LocalPosition;
                go.LocalPosition = new System.Numerics.Vector3(p.X, y - (go.Parent?.LocalPosition.Y ?? 0), p.Z);
            }
            y -= step;
        }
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
