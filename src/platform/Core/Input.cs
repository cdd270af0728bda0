using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>Key codes (values follow the common desktop key numbering).</summary>
public enum KeyCode
{
    None = 0,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>One key going down or up, in the order the window system reported it.</summary>
public readonly struct KeyEvent
{
    public readonly KeyCode Key;
    public readonly bool Down;
    public KeyEvent(KeyCode key, bool down) { Key = key; Down = down; }
    public override string ToString() => $"{(Down ? "down" : "up")} {Key}";
}

/// <summary>The primary pointer button going down or up, with where the pointer was.</summary>
public readonly struct PointerEvent
{
    /// <summary>Window pixels, origin at the top left.</summary>
    public readonly Vector2 Position;
    public readonly bool Down;
    public PointerEvent(Vector2 position, bool down) { Position = position; Down = down; }
}

/// <summary>
/// The input of one frame, filled by the backend before the frame runs. Besides the per-key
/// state it keeps every key and pointer edge of the frame in order, so that a key typed twice
/// or a click shorter than a frame is seen as often as it happened. Nothing here allocates once
/// the lists have grown to the busiest frame.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    internal readonly bool[] held = new bool[KeyCount];
    internal readonly bool[] down = new bool[KeyCount];
    internal readonly bool[] up = new bool[KeyCount];
    internal readonly List<KeyCode> downOrder = new(16);
    internal readonly List<KeyEvent> keyEvents = new(32);
    internal readonly List<PointerEvent> pointerEvents = new(16);
    internal readonly List<int> typed = new(16);
    internal readonly List<KeyCode> repeated = new(4);

    public Vector2 MousePosition;
    public bool MousePresent = true;
    public bool MouseHeld, MouseDown, MouseUp;
    public bool MouseMoved;

    /// <summary>Clears the per-frame edges (held keys stay held).</summary>
    public void BeginFrame()
    {
        if (keyEvents.Count > 0)
        {
            Array.Clear(down);
            Array.Clear(up);
            downOrder.Clear();
            keyEvents.Clear();
        }
        pointerEvents.Clear();
        if (typed.Count > 0) typed.Clear();
        if (repeated.Count > 0) repeated.Clear();
        MouseDown = MouseUp = MouseMoved = false;
    }

    /// <summary>Reports that <paramref name="key"/> went down (once per press, in typing order).</summary>
    public void KeyDown(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        held[k] = true;
        down[k] = true;
        downOrder.Add(key);
        keyEvents.Add(new KeyEvent(key, true));
    }

    public void KeyUp(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        held[k] = false;
        up[k] = true;
        keyEvents.Add(new KeyEvent(key, false));
    }

    /// <summary>Reports a character typed (a Unicode code point, as the keyboard layout made it:
    /// Shift and the layout already applied). Control characters are not characters.</summary>
    public void CharTyped(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || typed.Count >= 64) return;
        typed.Add(codePoint);
    }

    /// <summary>Reports the system's repeat of a held key (no new press: text fields read it).</summary>
    public void KeyRepeated(KeyCode key)
    {
        if ((uint)key < KeyCount && repeated.Count < 16) repeated.Add(key);
    }

    /// <summary>The repeats of held keys this frame.</summary>
    public IReadOnlyList<KeyCode> RepeatedKeys => repeated;

    /// <summary>The characters typed this frame, in order (text fields read these, not keys).</summary>
    public IReadOnlyList<int> TypedChars => typed;

    public bool IsHeld(KeyCode key) => (uint)key < KeyCount && held[(int)key];
    public bool WentDown(KeyCode key) => (uint)key < KeyCount && down[(int)key];
    public bool WentUp(KeyCode key) => (uint)key < KeyCount && up[(int)key];
    /// <summary>Every press of the frame in typing order; a key pressed twice is there twice.</summary>
    public IReadOnlyList<KeyCode> DownOrder => downOrder;
    /// <summary>Every key edge of the frame in order.</summary>
    public IReadOnlyList<KeyEvent> KeyEvents => keyEvents;
    /// <summary>Every pointer button edge of the frame in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    /// <summary>The pointer is at <paramref name="position"/> and its button is
    /// <paramref name="held"/>; a change of the button is recorded as an edge.</summary>
    public void SetMouse(Vector2 position, bool held)
    {
        MoveMouse(position);
        if (held != MouseHeld) MouseButton(position, held);
    }

    /// <summary>The pointer moved; the button is unchanged.</summary>
    public void MoveMouse(Vector2 position)
    {
        if (position != MousePosition) MouseMoved = true;
        MousePosition = position;
    }

    /// <summary>The button went down or up at <paramref name="position"/>. Several edges may fall in
    /// one frame (a click shorter than a frame is a down and an up).</summary>
    public void MouseButton(Vector2 position, bool isDown)
    {
        MoveMouse(position);
        pointerEvents.Add(new PointerEvent(position, isDown));
        if (isDown) MouseDown = true;
        else MouseUp = true;
        MouseHeld = isDown;
    }
}

/// <summary>Keyboard and pointer input of the current frame.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    /// <summary>Whether the key went down this frame. A key read this way belongs to the reader
    /// for the frame: keyboard navigation leaves it alone (see <see cref="KeyClaims"/>).</summary>
    public static bool GetKeyDown(KeyCode key) => S.WentDown(key) && Engine.Current.Claims.Claim(key);
    public static bool GetKeyUp(KeyCode key) => S.WentUp(key);
    public static bool GetKey(KeyCode key) => S.IsHeld(key);

    /// <summary>The keys that went down this frame, in the order they were typed (a key typed
    /// twice within the frame is there twice).</summary>
    public static IReadOnlyList<KeyCode> KeysDownThisFrame => S.DownOrder;

    /// <summary>Every key that went down or up this frame, in order.</summary>
    public static IReadOnlyList<KeyEvent> KeyEventsThisFrame => S.KeyEvents;

    /// <summary>The characters typed this frame, as code points in order.</summary>
    public static IReadOnlyList<int> CharsTypedThisFrame => S.TypedChars;

    /// <summary>The system's repeats of held keys this frame (a held Backspace).</summary>
    public static IReadOnlyList<KeyCode> KeysRepeatedThisFrame => S.RepeatedKeys;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => S.MousePosition;
    public static bool mousePresent => S.MousePresent;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;
}
