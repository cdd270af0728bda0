using Zenthrall.Platform;

// Minimal stand-ins for classes that other work streams are writing. Only the members the
// menus use are here; the real classes replace this file.

namespace Zenthrall
{
    /// <summary>Stand-in: the sound on/off toggle of the options screen.</summary>
    public sealed class SoundButton : Behaviour
    {
        public Sprite image;

        protected override void Awake()
        {
            ShowImage();
            if (image != null) image.gameObject.SetActive(true);
        }

        public void ShowImage()
        {
            if (image != null) image.spriteName = GameState.IsSoundOn ? "SoundOn" : "SoundOff";
        }

        public void OnClickButton()
        {
            GameState.IsSoundOn = !GameState.IsSoundOn;
            ShowImage();
        }
    }

    /// <summary>Stand-in: the ad-type switch; shows "k_fullscreen" or "k_banner".</summary>
    public sealed class AdButton : Behaviour
    {
        public Label Label;

        public void UseFullscreenAd(bool state)
        {
            if (Label != null) Label.text = Localization.Get(state ? "k_fullscreen" : "k_banner");
        }
    }

    /// <summary>Stand-in: the privacy-options button.</summary>
    public sealed class PrivacyButton : Behaviour
    {
        public GameObject button;
        public void OnClickChangePrivacy() { }
    }

    /// <summary>Stand-in: opens the privacy-policy page.</summary>
    public sealed class PrivacyPolicy : Behaviour
    {
        public static void Open() { }
    }

    /// <summary>Stand-in: the consent plug-in boundary.</summary>
    public static class AdPrivacy
    {
        private const string Plugin = "com.velloran.android.ad.ConsentPlugin";
        public static bool IsEU => AndroidBridge.Current?.CallStatic(Plugin, "IsUserEU") is true;
        public static bool IsInitialized => AndroidBridge.Current?.CallStatic(Plugin, "IsInitialized") is true;
    }
}
