using System.Numerics;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>Where the presses and releases of the primary mouse button come from.</summary>
public enum ClickSource
{
    /// <summary>The button's state read once a frame: a click whose press and release fall
    /// between two frames is not seen.</summary>
    OnceAFrame,
    /// <summary>The window library's own mouse-button callback, set through the setter the native
    /// library exports by name (every edge, each where it happened).</summary>
    LibraryCallback,
    /// <summary>Windows: a hook on the messages of the game's thread (every edge).</summary>
    WindowMessages,
    /// <summary>X11: the input extension's raw button events on a connection of the game's own,
    /// matched against the once-a-frame reading (clicks the reading missed are added).</summary>
    X11RawButtons,
}

/// <summary>
/// Sees every press and release of the primary mouse button, also those that fall between two
/// frames. raylib keeps only the button's state at the end of its event poll, so a click whose
/// press and release arrive in one poll (a quick click, a touchpad tap) leaves no trace there.
/// Only public, documented entry points are used, the first that is there wins: the window
/// library's callback setter where the native library exports it, a message hook on Windows, the
/// X input extension on Linux; else the button is read once a frame. One log line says which.
/// Nothing here reads or writes memory the game does not own or was not handed by the call that
/// documents it.
/// </summary>
/// <remarks>Main thread only: the callbacks run from raylib's event poll. One window per process,
/// so the state is static (a native callback cannot carry an instance).</remarks>
internal static class PointerHook
{
    private static readonly PointerEvent[] edges = new PointerEvent[64];
    private static int edgeCount;

    /// <summary>The source in use (<see cref="ClickSource.OnceAFrame"/> when none is installed).</summary>
    public static ClickSource Source { get; private set; }

    public static bool Installed => Source != ClickSource.OnceAFrame;

    /// <summary>Takes the first source that works for the open window and logs which one is in use.
    /// <paramref name="allowed"/> limits the choice (tests); every source when null.</summary>
    public static ClickSource Install(Func<ClickSource, bool> allowed = null)
    {
        Uninstall();
        bool Try(ClickSource s, Func<bool> install) => (allowed == null || allowed(s)) && install();
        if (Try(ClickSource.LibraryCallback, LibraryButtonCallback.Install)) Source = ClickSource.LibraryCallback;
        else if (OperatingSystem.IsWindows() && Try(ClickSource.WindowMessages, WindowsMessageHook.Install))
            Source = ClickSource.WindowMessages;
        else if (OperatingSystem.IsLinux() && Try(ClickSource.X11RawButtons, X11RawButtons.Install))
            Source = ClickSource.X11RawButtons;
        Log.Info(Source switch
        {
            ClickSource.LibraryCallback => "Mouse clicks: every press and release through the window library's button callback",
            ClickSource.WindowMessages => "Mouse clicks: every press and release through a hook on the window's messages",
            ClickSource.X11RawButtons => "Mouse clicks: the button read once a frame, with clicks between two frames added from the X input extension",
            _ => "Mouse clicks: the button read once a frame (a click shorter than a frame is not seen)",
        });
        return Source;
    }

    /// <summary>Takes the source away (before the window closes).</summary>
    public static void Uninstall()
    {
        switch (Source)
        {
            case ClickSource.LibraryCallback: LibraryButtonCallback.Uninstall(); break;
            case ClickSource.WindowMessages: WindowsMessageHook.Uninstall(); break;
            case ClickSource.X11RawButtons: X11RawButtons.Uninstall(); break;
        }
        Source = ClickSource.OnceAFrame;
        edgeCount = 0;
    }

    /// <summary>Hands the edges since the last call to <paramref name="input"/>, in order. The
    /// backend then sets the state read once a frame, which adds an edge only where these left
    /// the button otherwise.</summary>
    public static void Drain(InputState input)
    {
        if (Source == ClickSource.X11RawButtons)
        {
            // Matched first, against what arrived before this frame's poll; what arrived since is
            // read after, and matched next frame, once raylib's poll has taken it too (and the
            // pointer's position is that of the click, not of before it).
            X11RawButtons.Match(Raylib.IsMouseButtonDown(MouseButton.Left), input.MouseHeld, Raylib.GetMousePosition());
            X11RawButtons.Read();
        }
        for (int i = 0; i < edgeCount; i++) input.MouseButton(edges[i].Position, edges[i].Down);
        edgeCount = 0;
    }

    /// <summary>Records an edge where the pointer is now (from a callback, or a test).</summary>
    internal static void Record(bool down) => Record(Raylib.GetMousePosition(), down);

    internal static void Record(Vector2 position, bool down)
    {
        if (edgeCount < edges.Length) edges[edgeCount++] = new PointerEvent(position, down);
    }
}
