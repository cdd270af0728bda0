using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>The sound on/off button; its sprite always shows the stored flag.</summary>
public sealed class SoundButton : Behaviour
{
    public Sprite image;

    protected override void Awake()
    {
        ShowImage();
        image?.gameObject.SetActive(true);
    }

    public void ShowImage()
    {
        if (image != null) image.spriteName = GameState.IsSoundOn ? Sprites.SoundOn : Sprites.SoundOff;
    }

    public void OnClickButton()
    {
        GameState.IsSoundOn = !GameState.IsSoundOn;
        ShowImage();
    }
}
