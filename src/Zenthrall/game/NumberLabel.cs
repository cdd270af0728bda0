using System.Collections;
using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// One decimal place in the digit strip: hidden as "?" until typed, then dimmed as it slides
/// left. It glides one eighth of a step per frame towards its target and leaves the strip once
/// it has passed x = 0 of the strip container.
/// </summary>
public sealed class NumberLabel : Behaviour
{
    public Label label;
    public int step;
    public int nextPosition;
    public int index;
    public Color orgColor;

    /// <summary>When set, a label that leaves the strip is handed back here for reuse instead
    /// of being destroyed (the single-player strip recycles its labels).</summary>
    internal Action<NumberLabel> recycle;

    private Color templateColor;
    private bool haveTemplateColor;

    private static readonly string[] digitTexts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The text of a digit; a place past the end of the data shows "?".</summary>
    internal static string DigitText(int digit) => (uint)digit < 10 ? digitTexts[digit] : "?";

    protected override void Awake()
    {
        if (label != null && !haveTemplateColor)
        {
            templateColor = label.color;
            haveTemplateColor = true;
        }
    }

    /// <summary>How strongly the digits already typed (and the "3.") show: quieter than the ones to
    /// come, still 5:1 against the band.</summary>
    public const float PastAlpha = 0.55f;

    /// <summary>The "3." that stands before decimal place 1.</summary>
    public NumberLabel ConfinInitialNumber()
    {
        label.text = "3.";
        orgColor = label.color.WithAlpha(PastAlpha);
        label.color = orgColor;
        return this;
    }

    public NumberLabel ConfigNumber(int number, bool showIndex)
    {
        index = number;
        orgColor = label.color;
        label.text = showIndex ? DigitText(number) : "?";
        return this;
    }

    /// <summary>Shows nothing in this slot when <paramref name="blank"/> (a place past the game's last digit).</summary>
    public NumberLabel BlankIf(bool blank)
    {
        if (blank) label.text = "";
        return this;
    }

    public NumberLabel SetupInitialPosition(int position)
    {
        nextPosition = position;
        catchUp = 0;
        lastPassFrame = NoPass;
        shakeLeft = shakeShown = 0;
        gameObject.LocalPosition = new Vector3(position, 0, 0);
        motionSequence = StartCoroutine(Loop(), motionSequence);
        return this;
    }

    /// <summary>Keeps a new label one step behind <paramref name="ahead"/> while the strip is
    /// still gliding from earlier keys, so that quick typing never piles labels on one spot.
    /// When the strip is at rest this changes nothing.</summary>
    public NumberLabel FollowBehind(NumberLabel ahead)
    {
        if (ahead == null || ahead.IsDestroyed) return this;
        lastPassFrame = ahead.lastPassFrame; // moves with the row it joins
        var p = gameObject.LocalPosition;
        float behind = ahead.TrackX + step;
        if (behind > p.X + 0.05f)
        {
            p.X = behind;
            gameObject.LocalPosition = p;
        }
        return this;
    }

    public NumberLabel MarkCorrect()
    {
        orgColor.a = PastAlpha;
        label.color = orgColor;
        label.text = DigitText(index);
        return this;
    }

    public void MarkWrong() => label.text = "/";

    public void ShowNumber()
    {
        label.text = DigitText(index);
        label.color = Color.Red;
    }

    /// <summary>Frames of the normal glide of one step.</summary>
    public const int GlideFrames = 8;
    /// <summary>Frames in which a label passed again soon after the last pass covers all its way.</summary>
    public const int CatchUpFrames = 4;

    /// <summary>Units per frame while catching up with quick typing; 0 at the normal glide.</summary>
    private float catchUp;
    private int lastPassFrame = NoPass;
    private const int NoPass = int.MinValue / 2;

    /// <summary>Moves the target one step to the left (the message sent after a correct digit).
    /// A pass that comes within a glide's time of the last one (quick typing) makes the label
    /// cover its whole remaining way within <see cref="CatchUpFrames"/> frames, so the digit to
    /// type stands at the centre soon after the last key whatever the typing speed; a pass at
    /// normal speed keeps the eight-frame glide of one step.</summary>
    public void Pass()
    {
        int now = Time.frameCount;
        bool quick = now - lastPassFrame < GlideFrames;
        lastPassFrame = now;
        nextPosition -= step;
        catchUp = quick ? (TrackX - nextPosition) / CatchUpFrames : 0;
    }

    /// <summary>Seconds a shake lasts.</summary>
    public const float ShakeTime = 0.35f;
    private const float ShakeAmplitude = 9f, ShakeHz = 14f;
    private float shakeLeft, shakeShown;

    /// <summary>Shakes the label sideways for a moment (it was typed wrong), without leaving its track.</summary>
    public void Shake() => shakeLeft = ShakeTime;

    /// <summary>The sideways offset of a shake with <paramref name="left"/> seconds to go (UI units):
    /// a quick wobble that dies away.</summary>
    public static float ShakeOffset(float left) =>
        left <= 0 ? 0 : ShakeAmplitude * (left / ShakeTime) * MathF.Sin((ShakeTime - left) * ShakeHz * 2 * MathF.PI);

    /// <summary>Where the label is on its way, without a shake.</summary>
    private float TrackX => gameObject.LocalPosition.X - shakeShown;

    /// <summary>The motion: one eighth of a step per frame until the target is reached; the
    /// label leaves once it is at or left of x = 0.</summary>
    public IEnumerator Loop()
    {
        // A label runs one motion at a time; the routine of a finished one is used again.
        if (motion == null || (motionSequence != null && !motionSequence.IsDone)) motion = new Motion(this);
        motion.Restart();
        return motion;
    }

    private Motion motion;
    private Sequence motionSequence;

    /// <summary>The motion as a resumable routine that can be restarted without allocating.</summary>
    private sealed class Motion : IEnumerator
    {
        private readonly NumberLabel owner;
        private bool started;

        public Motion(NumberLabel owner) { this.owner = owner; }

        public object Current => WaitForEndOfFrame.Instance;

        public void Restart() => started = false;

        public bool MoveNext()
        {
            var go = owner.gameObject;
            var p = go.LocalPosition;
            p.X -= owner.shakeShown;
            float behind = p.X - owner.nextPosition;
            if (started && MathF.Abs(behind) > 0.1f)
            {
                // One eighth of a step per frame, or faster while catching up; never past the target.
                float move = MathF.Max(owner.step * 0.125f, owner.catchUp);
                p.X = MathF.Max(owner.nextPosition, p.X - move);
                if (p.X <= owner.nextPosition) owner.catchUp = 0;
            }
            started = true;
            float track = p.X;
            if (owner.shakeLeft > 0 || owner.shakeShown != 0)
            {
                owner.shakeLeft = MathF.Max(0, owner.shakeLeft - Time.deltaTime);
                owner.shakeShown = ShakeOffset(owner.shakeLeft);
                p.X += owner.shakeShown;
            }
            if (p != go.LocalPosition) go.LocalPosition = p;
            if (track > 0) return true;
            owner.Leave();
            return false;
        }

        public void Reset() => started = false;
    }

    private void Leave()
    {
        if (recycle != null) recycle(this);
        else GameObject.Destroy(gameObject);
    }

    /// <summary>Back to the look of a freshly made label (reuse from a pool).</summary>
    internal void ResetForReuse()
    {
        if (haveTemplateColor) label.color = templateColor;
        index = 0;
        catchUp = 0;
        lastPassFrame = NoPass;
        shakeLeft = shakeShown = 0;
        label.text = "?";
    }
}
