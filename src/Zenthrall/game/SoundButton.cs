using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>The sound on/off button; its sprite always shows the stored flag.</summary>
public sealed class SoundButton : Behaviour
{
    public Sprite image;
    /// <summary>The caption that says whether sound is on (optional: the game's button has none).</summary>
    public Label caption;

    protected override void Awake()
    {
        ShowImage();
        image?.gameObject.SetActive(true);
    }

    protected override void OnEnable() => ShowImage();

    public void ShowImage()
    {
        if (image != null) image.spriteName = GameState.IsSoundOn ? Sprites.SoundOn : Sprites.SoundOff;
        if (caption == null) return;
        string key = GameState.IsSoundOn ? "menu_sound_on" : "menu_sound_off";
        // a caption that follows language changes keeps doing so, with the new key
        var follower = caption.gameObject.GetComponent<LocalizedText>();
        if (follower != null) follower.key = key;
        caption.text = Localization.Get(key);
    }

    public void OnClickButton()
    {
        GameState.IsSoundOn = !GameState.IsSoundOn;
        ShowImage();
    }
}
