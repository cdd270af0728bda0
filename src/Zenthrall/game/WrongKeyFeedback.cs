using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// Shows that a key was wrong: the key flashes red for the time the keys are blocked, and the
/// head cell of the strip (its frame and its digit) shakes briefly while the frame turns red.
/// </summary>
public sealed class WrongKeyFeedback : Behaviour
{
    /// <summary>The frame around the digit to type; scene-set.</summary>
    public Sprite frame;
    /// <summary>What keeps the frame at its place under the top edge; scene-set.</summary>
    public UIAnchor frameAnchor;
    /// <summary>The frame's colour while it shows a wrong key; scene-set.</summary>
    public Color wrongColor = Color.Red;

    private Color frameColor;
    private float baseOffset;
    private float shakeLeft, redLeft;

    protected override void Awake()
    {
        if (frame != null) frameColor = frame.color;
        if (frameAnchor != null) baseOffset = frameAnchor.unitOffset.X;
    }

    /// <summary>The key <paramref name="key"/> was wrong for the digit <paramref name="head"/>;
    /// the feedback lasts <paramref name="seconds"/> (the penalty, or a moment in training).</summary>
    public void Show(KeyButton key, NumberLabel head, float seconds)
    {
        key?.FlashWrong(seconds);
        head?.Shake();
        shakeLeft = NumberLabel.ShakeTime;
        redLeft = seconds;
        if (frame != null) frame.color = wrongColor.WithAlpha(frameColor.a);
    }

    /// <summary>Whether the frame still shows a wrong key.</summary>
    public bool Showing => redLeft > 0;

    protected override void Update()
    {
        if (shakeLeft > 0)
        {
            shakeLeft = MathF.Max(0, shakeLeft - Time.deltaTime);
            if (frameAnchor != null) frameAnchor.unitOffset.X = baseOffset + NumberLabel.ShakeOffset(shakeLeft);
        }
        if (redLeft > 0)
        {
            redLeft -= Time.deltaTime;
            if (redLeft <= 0 && frame != null) frame.color = frameColor;
        }
    }
}
