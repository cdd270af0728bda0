using System.Runtime.InteropServices;

namespace Zenthrall.Platform;

/// <summary>
/// What the X server says about the game's window and the screen, for the cases the window library
/// gets wrong: a window manager that grants another size than the one asked for (a window larger
/// than the screen), after which the library keeps drawing for the size it asked for. Linux with
/// X11 only; every member answers false elsewhere or when the server cannot tell.
/// All calls on the main thread, on the connection the display probe keeps open.
/// </summary>
internal static class X11Window
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(Lib)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Lib)] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr display, IntPtr window, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, bool delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out IntPtr itemCount, out IntPtr bytesAfter, out IntPtr data);

    [DllImport(Lib)] private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr eventMask);
    [DllImport(Lib)] private static extern int XPending(IntPtr display);
    [DllImport(Lib)] private static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport(Lib)] private static extern int XNextEvent(IntPtr display, [Out] long[] ev);

    private const long StructureNotifyMask = 1L << 17;
    private const long ExposureMask = 1L << 15;
    private const int QueuedAfterReading = 1;
    // An event is a union of 24 C longs; taken off the queue into this one buffer (main thread only).
    private static readonly long[] eventBuffer = new long[24];

    private static IntPtr Display => OperatingSystem.IsLinux() ? DisplayProbe.Connection : IntPtr.Zero;

    /// <summary>Has the server tell this connection whenever <paramref name="window"/> changes
    /// size, place, parent or visibility, so that <see cref="TakeChanges"/> can say so without a
    /// round trip. False when it cannot.</summary>
    public static bool WatchChanges(IntPtr window)
    {
        var d = Display;
        if (d == IntPtr.Zero || window == IntPtr.Zero) return false;
        try
        {
            // exposures too: a window that was covered has lost what it showed and is drawn again
            XSelectInput(d, window, (IntPtr)(StructureNotifyMask | ExposureMask));
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Whether the window watched by <see cref="WatchChanges"/> changed since the last call.
    /// Reads only what has already arrived (no round trip to the server) and empties the queue.</summary>
    public static bool TakeChanges()
    {
        var d = Display;
        if (d == IntPtr.Zero) return false;
        bool changed = false;
        // nothing else is asked of the server on this connection, so every event is the window's
        while (XPending(d) > 0)
        {
            XNextEvent(d, eventBuffer);
            changed = true;
        }
        return changed;
    }

    /// <summary>Whether news of the watched window has arrived (read from the connection without
    /// waiting and without a round trip); the news stays queued for <see cref="TakeChanges"/>.</summary>
    public static bool ChangesWaiting()
    {
        var d = Display;
        return d != IntPtr.Zero && XEventsQueued(d, QueuedAfterReading) > 0;
    }

    /// <summary>The area of the screen that windows may use (without panels and docks), in
    /// pixels; the whole screen when the window manager does not say.</summary>
    public static bool WorkArea(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        var d = Display;
        if (d == IntPtr.Zero) return false;
        try
        {
            var root = XDefaultRootWindow(d);
            var area = ReadLongs(d, root, "_NET_WORKAREA", 4);
            if (area != null && area[2] > 0 && area[3] > 0)
            {
                (x, y, width, height) = ((int)area[0], (int)area[1], (int)area[2], (int)area[3]);
                return true;
            }
            int screen = XDefaultScreen(d);
            (width, height) = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            return width > 0 && height > 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The X resources of the screen (the root window's <c>RESOURCE_MANAGER</c>, as
    /// <c>xrdb</c> sets it), read now; null when there are none or the server cannot tell.</summary>
    public static string Resources()
    {
        var d = Display;
        if (d == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(d, "RESOURCE_MANAGER", true);
            if (atom == IntPtr.Zero) return null;
            const int AnyPropertyType = 0;
            if (XGetWindowProperty(d, XDefaultRootWindow(d), atom, IntPtr.Zero, (IntPtr)(1 << 20), false, AnyPropertyType,
                    out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return null;
            try { return format == 8 ? Marshal.PtrToStringUTF8(data, (int)items) : null; }
            finally { XFree(data); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The visible window of this process (the one the window library made), or zero.</summary>
    public static IntPtr FindOwnWindow()
    {
        var d = Display;
        if (d == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
            if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
            return Search(d, XDefaultRootWindow(d), pidAtom, Environment.ProcessId, depth: 3);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    // A window manager puts each client window inside a frame of its own, so the search goes a
    // few levels down. The library's helper windows are 1 × 1 and are passed over.
    private static IntPtr Search(IntPtr d, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (XQueryTree(d, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var owner = ReadLongs(d, child, pidAtom, 1);
                if (owner != null && owner[0] == pid && Size(child, out int w, out int h) && w > 1 && h > 1) return child;
            }
            if (depth > 1)
                for (int i = 0; i < count; i++)
                {
                    var found = Search(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth - 1);
                    if (found != IntPtr.Zero) return found;
                }
            return IntPtr.Zero;
        }
        finally { XFree(children); }
    }

    /// <summary>The frame the window manager draws around the window (title bar, borders), in pixels.</summary>
    public static bool FrameExtents(IntPtr window, out int left, out int right, out int top, out int bottom)
    {
        left = right = top = bottom = 0;
        var d = Display;
        if (d == IntPtr.Zero || window == IntPtr.Zero) return false;
        var e = ReadLongs(d, window, "_NET_FRAME_EXTENTS", 4);
        if (e == null) return false;
        (left, right, top, bottom) = ((int)e[0], (int)e[1], (int)e[2], (int)e[3]);
        return true;
    }

    /// <summary>The window's size in pixels as the server has it now.</summary>
    public static bool Size(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        var d = Display;
        if (d == IntPtr.Zero || window == IntPtr.Zero) return false;
        if (XGetGeometry(d, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static long[] ReadLongs(IntPtr d, IntPtr window, string atomName, int count)
    {
        var atom = XInternAtom(d, atomName, true);
        return atom == IntPtr.Zero ? null : ReadLongs(d, window, atom, count);
    }

    // Format-32 properties come as C longs.
    private static long[] ReadLongs(IntPtr d, IntPtr window, IntPtr atom, int count)
    {
        const int AnyPropertyType = 0;
        if (XGetWindowProperty(d, window, atom, IntPtr.Zero, count, false, AnyPropertyType,
                out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32 || (long)items < count) return null;
            var result = new long[count];
            for (int i = 0; i < count; i++) result[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return result;
        }
        finally { XFree(data); }
    }
}
