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
}
