using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>One digit key of the keypad. Dimming changes colours only; a dimmed key still
/// reports its presses and the controller decides whether they count.</summary>
public sealed class KeyButton : Behaviour
{
    public int index;
    public Label label;
    /// <summary>The key's face, sized to the key.</summary>
    public Sprite image;
    /// <summary>The key's button tint (its target is the key's rim).</summary>
    public Button imageButton;
    public Keypad keypad;
    public Color orgColor;
    public Color disableColor;

    /// <summary>Seconds left of the flash shown when the key is typed on a keyboard or was wrong.</summary>
    private float flash;
    /// <summary>The highlight drawn while the key flashes (optional, scene-set).</summary>
    public Sprite glow;
    /// <summary>The highlight's colour when the key was the wrong one (scene-set).</summary>
    public Color wrongColor = Color.Red;
    /// <summary>Shown on a wrong key in the colour-blind mode: wrong told by shape too (optional, scene-set).</summary>
    public GameObject wrongMark;
    private const float FlashTime = 0.15f;
    private const float FlashAlpha = 0.35f;
    private const float WrongAlpha = 0.6f;
    /// <summary>A wrong key's flash fades out over its last quarter second.</summary>
    private const float WrongFade = 0.25f;
    private Color typedColor;
    private float flashAlpha, flashFade;

    public void Config(int index, int size)
    {
        this.index = index;
        label.text = NumberLabel.DigitText(index);
        if (image != null)
        {
            image.width = size;
            image.height = size;
        }
        var rim = imageButton?.target;
        if (rim != null && rim != image)
        {
            rim.width = size;
            rim.height = size;
        }
        if (glow != null)
        {
            glow.width = size;
            glow.height = size;
            typedColor = glow.color;
        }
        orgColor = label.color;
        disableColor = orgColor.WithAlpha(0.4f);
    }

    public void OnKeyPressed() => keypad?.control?.OnPressed(index);

    public void OnKeyReleased() => keypad?.control?.OnReleased(index);

    public void EnableKey() => SetColor(orgColor);

    public void DisableKey() => SetColor(disableColor);

    private void SetColor(Color c)
    {
        label.color = c;
        if (imageButton != null)
        {
            imageButton.defaultColor = c;
            imageButton.hover = c;
        }
    }

    /// <summary>Lights the key briefly (a digit typed on the keyboard).</summary>
    public void Flash()
    {
        // a wrong key's red stays to its end: typing it again does not turn it blue
        if (glow == null || (flash > 0 && flashAlpha == WrongAlpha)) return;
        StartFlash(typedColor, FlashAlpha, FlashTime, FlashTime);
        if (wrongMark != null && wrongMark.ActiveSelf) wrongMark.SetActive(false);
    }

    /// <summary>Lights the key red for <paramref name="seconds"/>: it was the wrong digit.</summary>
    public void FlashWrong(float seconds)
    {
        if (glow == null) return;
        StartFlash(wrongColor, WrongAlpha, Math.Max(seconds, WrongFade), WrongFade);
        if (wrongMark != null && DisplaySettings.ColourSafe) wrongMark.SetActive(true);
    }

    private void StartFlash(Color color, float alpha, float seconds, float fade)
    {
        flash = seconds;
        flashAlpha = alpha;
        flashFade = fade;
        glow.color = color.WithAlpha(alpha);
        glow.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (flash <= 0) return;
        flash -= Time.deltaTime;
        if (flash <= 0)
        {
            glow.gameObject.SetActive(false);
            if (wrongMark != null && wrongMark.ActiveSelf) wrongMark.SetActive(false);
            return;
        }
        glow.color.a = flashAlpha * Math.Min(1f, flash / flashFade);
    }
}
