using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>The options menu's ad-type switch: its label names the ad type in use.</summary>
public sealed class AdButton : Behaviour
{
    public Label Label;

    public void UseFullscreenAd(bool state)
    {
        if (Label == null) return;
        string key = state ? "k_fullscreen" : "k_banner";
        // A label that follows language changes keeps doing so, with the new key.
        var follower = Label.gameObject?.GetComponent<LocalizedText>();
        if (follower != null) follower.key = key;
        Label.text = Localization.Get(key);
    }
}
