using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Linux with X11: the clicks between two frames that the once-a-frame reading of the button
/// misses, from the X input extension's raw button events (XInput 2.1 or later) on a connection
/// of the game's own. Raw events only look: the window library's events are delivered as before.
/// They carry no window, so a press counts only while the game's window has the focus and the
/// pointer; a release always counts (the button may be let go anywhere).
/// <para>The server sends a raw event together with the window library's event for the same
/// press. Raw edges read after one frame's poll (<see cref="Read"/>) are matched after the next
/// one (<see cref="Match"/>), when raylib has surely taken them too: the edges raylib showed are
/// struck off, and every press-and-release left over is a click it missed, added a frame late at
/// the pointer's place; an edge whose partner has not arrived waits.</para>
/// </summary>
internal static unsafe class X11RawButtons
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    /// <summary>Frames an unmatched edge may wait before it is dropped (raylib and the server
    /// disagree about it: a press and its release will not both arrive).</summary>
    private const int StaleFrames = 120;

    /// <summary>The head of an event as Xlib hands it (XGenericEventCookie).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EventType;
        public uint Id;
        public IntPtr Data;
    }

    /// <summary>The part of a raw device event read here (XIRawEvent, up to its flags).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EventType;
        public nuint Time;
        public int Device, Source, Detail, Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int Device, Length;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, void* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, void* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);

    private static IntPtr display;
    private static int opcode;
    /// <summary>The device's button that acts as the primary one (1 unless the buttons are mapped
    /// otherwise, as for a left hand).</summary>
    private static int primary = 1;
    // An event is a union of 24 C longs: taken off the queue into this buffer of the game's own.
    private static readonly long* eventBuffer = (long*)NativeMemory.AllocZeroed(24 * sizeof(long));

    // Raw edges not yet matched with raylib's reading, in order, alternating.
    private static readonly bool[] waiting = new bool[64];
    private static int waitingCount, waitingFrames;

    public static bool Install()
    {
        Uninstall();
        if (IntPtr.Size != 8) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out opcode, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return false;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new EventMask { Device = XIAllMasterDevices, Length = 4, Mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) { XCloseDisplay(d); return false; }
            primary = PrimaryButton(d);
            XFlush(d);
            display = d;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        Reset();
        return true;
    }

    public static void Uninstall()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        Reset();
    }

    /// <summary>Forgets every waiting edge (a new window; tests).</summary>
    internal static void Reset()
    {
        waitingCount = waitingFrames = 0;
        lastShown = false;
    }

    /// <summary>The physical button mapped to the logical first one.</summary>
    private static int PrimaryButton(IntPtr d)
    {
        var map = new byte[32];
        int n = Math.Min(map.Length, XGetPointerMapping(d, map, map.Length));
        for (int i = 0; i < n; i++) if (map[i] == 1) return i + 1;
        return 1;
    }

    /// <summary>Takes the raw edges that have arrived off the queue (no round trip to the server).</summary>
    public static void Read()
    {
        if (display == IntPtr.Zero) return;
        bool pressCounts = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (Cookie*)eventBuffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (cookie->EventType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            int button = ((RawEvent*)cookie->Data)->Detail;
            XFreeEventData(display, cookie);
            bool down = cookie->EventType == XI_RawButtonPress;
            if (button == primary && (pressCounts || !down)) Queue(down);
        }
    }

    /// <summary>Keeps the edges alternating: a second press without a release between (its
    /// release did not count, or raylib showed the state already) adds nothing.</summary>
    internal static void Queue(bool down)
    {
        bool last = waitingCount > 0 ? waiting[waitingCount - 1] : lastShown;
        if (down == last || waitingCount == waiting.Length) return;
        waiting[waitingCount++] = down;
    }

    private static bool lastShown;

    /// <summary>Strikes off the edge raylib showed this frame (<paramref name="held"/> against
    /// <paramref name="wasHeld"/>) and records the press-and-release pairs it missed, in order,
    /// before that edge; the backend's reading of the state adds raylib's own edge after them.</summary>
    public static void Match(bool held, bool wasHeld, System.Numerics.Vector2 position)
    {
        if (lastShown != wasHeld) { lastShown = wasHeld; waitingCount = 0; } // out of step: start over
        int emit;
        if (held != wasHeld)
        {
            // raylib's edge is the last raw edge of its kind that its poll took; all before it
            // come in pairs it did not see. None waiting: the raw edge was not counted.
            int shown = -1;
            for (int i = waitingCount - 1; i >= 0; i--) if (waiting[i] == held) { shown = i; break; }
            emit = Math.Max(shown, 0);
            Take(emit, shown >= 0 ? 1 : 0, position);
            lastShown = held;
            return;
        }
        // No change: every complete pair waiting was missed; an odd edge waits for its partner.
        emit = waitingCount & ~1;
        if (emit == 0 && waitingCount > 0 && ++waitingFrames > StaleFrames) { waitingCount = 0; waitingFrames = 0; }
        Take(emit, 0, position);
    }

    private static void Take(int emit, int dropAlso, System.Numerics.Vector2 position)
    {
        for (int i = 0; i < emit; i++) PointerHook.Record(position, waiting[i]);
        int removed = emit + dropAlso;
        if (removed == 0) return;
        Array.Copy(waiting, removed, waiting, 0, waitingCount - removed);
        waitingCount -= removed;
        waitingFrames = 0;
    }
}
