namespace Zenthrall.Platform;

/// <summary>
/// A one-line text field with the keyboard's focus while its screen is shown: it takes the
/// characters typed (those <see cref="accepts"/> lets in, up to <see cref="maxLength"/>; the rest
/// are dropped without a word), Backspace takes the last one away, and a caret blinks at the end.
/// The placeholder shows while it is empty. Enter and Escape stay the screen's: its buttons answer
/// them (<see cref="Button.answersEnter"/>, <see cref="Button.answersEscape"/>).
/// </summary>
public sealed class TextField : Behaviour
{
    /// <summary>Shows the text and the caret: left-aligned, so the caret does not move the text.</summary>
    public Label label;
    /// <summary>Shown while the field is empty; may be null.</summary>
    public Label placeholder;
    public int maxLength = 64;
    /// <summary>Which characters (code points) are taken; null: any printable one.</summary>
    public Func<int, bool> accepts;
    /// <summary>False: the field keeps its text and ignores the keyboard (while a join is tried).</summary>
    public bool editable = true;
    /// <summary>Seconds of one blink of the caret (on, then off).</summary>
    public float blinkSeconds = 1.06f;
    public const char Caret = '|';

    /// <summary>Raised after each change of the text by the keyboard.</summary>
    public event Action<string> changed;

    private string value = "";
    private bool caretShown;
    private double typedAt;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v.Length > maxLength) v = v[..maxLength];
            this.value = v;
            typedAt = Time.timeAsDouble;
            Show(force: true);
        }
    }

    protected internal override void OnEnable()
    {
        typedAt = Time.timeAsDouble;
        Show(force: true);
    }

    protected internal override void Update()
    {
        if (editable) TakeTyping();
        Show(force: false);
    }

    private int readInFrame = -1;

    /// <summary>Takes this frame's typing now, once a frame: a button that reads the text before the
    /// field's own update (Enter, pressed in the frame of the last digit) gets the whole text.</summary>
    public void TakeTyping()
    {
        if (!editable || readInFrame == Time.frameCount) return;
        readInFrame = Time.frameCount;
        ReadKeyboard();
    }

    private void ReadKeyboard()
    {
        string before = value;
        var typed = Input.CharsTypedThisFrame;
        for (int i = 0; i < typed.Count; i++)
        {
            int c = typed[i];
            if (value.Length >= maxLength || (accepts != null ? !accepts(c) : c < 0x20)) continue;
            value += char.ConvertFromUtf32(c);
        }
        // Ctrl+V: the clipboard's text, taken as if typed (so filtered and capped alike)
        if ((Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) && Input.GetKeyDown(KeyCode.V))
        {
            var pasted = Application.PasteFromClipboard();
            if (pasted != null)
                foreach (var r in pasted.EnumerateRunes())
                {
                    if (value.Length >= maxLength) break;
                    if (accepts != null ? accepts(r.Value) : r.Value >= 0x20) value += r.ToString();
                }
        }
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            // every press of the frame: quick presses can fall between two frames
            var keys = Input.KeysDownThisFrame;
            for (int i = 0; i < keys.Count; i++)
                if (keys[i] == KeyCode.Backspace) RemoveLast();
        }
        // and a held one repeats
        var repeats = Input.KeysRepeatedThisFrame;
        for (int i = 0; i < repeats.Count; i++)
            if (repeats[i] == KeyCode.Backspace) RemoveLast();
        if (ReferenceEquals(before, value)) return;
        typedAt = Time.timeAsDouble; // the caret stays on while typing
        Show(force: true);
        changed?.Invoke(value);
    }

    private void RemoveLast()
    {
        if (value.Length == 0) return;
        value = value[..(char.IsLowSurrogate(value[^1]) && value.Length > 1 ? value.Length - 2 : value.Length - 1)];
    }

    private void Show(bool force)
    {
        // on for the first half of each blink, counted from the last key
        bool on = editable && ((Time.timeAsDouble - typedAt) % Math.Max(0.1, blinkSeconds)) < blinkSeconds * 0.5;
        if (!force && on == caretShown) return;
        caretShown = on;
        if (label != null) label.text = on ? value + Caret : value;
        if (placeholder != null) placeholder.gameObject.SetActive(value.Length == 0);
    }
}
