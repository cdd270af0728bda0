using Zenthrall.Platform;

namespace Zenthrall;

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

    /// <summary>Seconds left of the flash shown when the key is typed on a keyboard.</summary>
    private float flash;
    /// <summary>The highlight drawn while the key flashes (optional, scene-set).</summary>
    public Sprite glow;
    private const float FlashTime = 0.15f;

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
        if (glow == null) return;
        flash = FlashTime;
        glow.color.a = 0.35f;
        glow.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (flash <= 0) return;
        flash -= Time.deltaTime;
        if (flash <= 0)
        {
            glow.gameObject.SetActive(false);
            return;
        }
        glow.color.a = 0.35f * flash / FlashTime;
    }
}
