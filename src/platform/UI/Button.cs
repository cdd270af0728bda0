namespace Zenthrall.Platform;

/// <summary>
/// A pressable area. Tints its target sprite with the normal, hover or pressed colour and
/// fires press, release and click events from the mouse or touch.
/// </summary>
public sealed class Button : Behaviour
{
    public Color defaultColor = Color.White;
    public Color hover = new(0.9f, 0.9f, 0.9f, 1f);
    public Color pressed = new(0.75f, 0.75f, 0.75f, 1f);
    /// <summary>Sprite name shown in the normal state (applied to the target when set).</summary>
    public string normalSprite;
    /// <summary>The tinted sprite; the sprite on the same object when not set.</summary>
    public Sprite target;
    /// <summary>Hit size in UI units; the target's size when 0.</summary>
    public float hitWidth, hitHeight;
    /// <summary>Whether the button tints its target at all.</summary>
    public bool tint = true;
    /// <summary>The screen's way back: Escape presses it while it can be reached (see
    /// <see cref="KeyboardFocus"/>).</summary>
    public bool answersEscape;
    /// <summary>The pop-up's only answer: Enter presses it while it can be reached, wherever the
    /// focus ring is.</summary>
    public bool answersEnter;

    public event Action onPress;
    public event Action onRelease;
    public event Action onClick;

    internal bool isHovered, isPressed;

    protected internal override void Awake()
    {
        target ??= GetComponent<Sprite>();
        if (normalSprite != null && target != null) target.spriteName = normalSprite;
        Apply();
    }

    protected internal override void OnDisable()
    {
        isHovered = isPressed = false;
        if (gameObject?.engine.Pointer.pressedButton == this) gameObject.engine.Pointer.pressedButton = null;
        Apply();
    }

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!tint || target == null) return;
        target.color = isPressed ? pressed : isHovered ? hover : defaultColor;
    }

    /// <summary>Whether anything listens to the click (keys that act on press and release do not).</summary>
    public bool IsClickable => onClick != null;

    public float HitWidth => hitWidth > 0 ? hitWidth : target?.width ?? 0;
    public float HitHeight => hitHeight > 0 ? hitHeight : target?.height ?? 0;

    /// <summary>Fires the press, release and click events as a tap would (tests, keyboard).</summary>
    public void SimulateClick()
    {
        FirePress();
        FireRelease();
        FireClick();
    }

    internal void FirePress() => onPress?.Invoke();
    internal void FireRelease() => onRelease?.Invoke();
    internal void FireClick() => onClick?.Invoke();

    /// <summary>Sets the event handlers of the click (replacing those bound before).</summary>
    public void ClearClick() => onClick = null;
}
