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
    LeftShift = 340, RightShift = 344,
}

/// <summary>The input of one frame, filled by the backend before the frame runs.</summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    internal readonly bool[] held = new bool[KeyCount];
    internal readonly bool[] down = new bool[KeyCount];
    internal readonly bool[] up = new bool[KeyCount];
    internal readonly List<KeyCode> downOrder = new(16);

    public Vector2 MousePosition;
    public bool MousePresent = true;
    public bool MouseHeld, MouseDown, MouseUp;
    public bool MouseMoved;

    /// <summary>Clears the per-frame edges (held keys stay held).</summary>
    public void BeginFrame()
    {
        if (downOrder.Count > 0 || anyUp)
        {
            Array.Clear(down);
            Array.Clear(up);
            downOrder.Clear();
            anyUp = false;
        }
        MouseDown = MouseUp = MouseMoved = false;
    }

    private bool anyUp;

    /// <summary>Reports that <paramref name="key"/> went down this frame (in typing order).</summary>
    public void KeyDown(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        held[k] = true;
        if (!down[k]) { down[k] = true; downOrder.Add(key); }
    }

    public void KeyUp(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        held[k] = false;
        up[k] = true;
        anyUp = true;
    }

    public bool IsHeld(KeyCode key) => (uint)key < KeyCount && held[(int)key];
    public bool WentDown(KeyCode key) => (uint)key < KeyCount && down[(int)key];
    public bool WentUp(KeyCode key) => (uint)key < KeyCount && up[(int)key];
    public IReadOnlyList<KeyCode> DownOrder => downOrder;

    public void SetMouse(Vector2 position, bool held)
    {
        if (position != MousePosition) MouseMoved = true;
        MousePosition = position;
        if (held && !MouseHeld) MouseDown = true;
        if (!held && MouseHeld) MouseUp = true;
        MouseHeld = held;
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

    /// <summary>The keys that went down this frame, in the order they were typed.</summary>
    public static IReadOnlyList<KeyCode> KeysDownThisFrame => S.DownOrder;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => S.MousePosition;
    public static bool mousePresent => S.MousePresent;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;
}
