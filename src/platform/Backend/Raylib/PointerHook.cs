using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Sees every press and release of the primary mouse button, also those that fall between two
/// frames. raylib keeps only the button's state at the end of its event poll, so a click whose
/// press and release arrive in one poll (a quick click, a touchpad tap) leaves no trace there.
/// The window library inside raylib calls raylib back for each button event through a table of
/// callbacks in its window record; this hook takes raylib's slot in that table, records the event
/// and passes it on unchanged. raylib-cs offers no way to that table and the window library's own
/// functions are not exported, so the slot is found by its shape: the six callbacks raylib sets
/// from the mouse button to the character, all pointing into raylib, the unused one after them
/// empty and the file-drop one set. Where the shape is not found the hook stays out and the
/// button is read once a frame as before.
/// </summary>
/// <remarks>Main thread only: the window library calls back from raylib's event poll. One window
/// per process, so the hook's state is static (the callback cannot carry an instance).</remarks>
internal static unsafe class PointerHook
{
    // Positions in the window library's callback table, counted in pointers from its first entry
    // (window position, size, close, refresh, focus, iconify, maximize, framebuffer size, content
    // scale, mouse button, cursor position, cursor enter, scroll, key, character, character with
    // modifiers, drop).
    private const int MouseButtonEntry = 9, CharacterEntry = 14, CharModsEntry = 15, DropEntry = 16;
    /// <summary>How far into the window record the table is looked for (bytes).</summary>
    private const int SearchBytes = 1280;
    /// <summary>How far from one of raylib's exported functions a pointer may lie and still count
    /// as pointing into raylib (bytes; the library's code is a few megabytes).</summary>
    private const long CodeReach = 8L << 20;

    private static IntPtr* slot;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;

    private static readonly PointerEvent[] edges = new PointerEvent[64];
    private static int edgeCount;

    public static bool Installed => slot != null;

    /// <summary>Takes the mouse-button slot of the open window. False (nothing changed) when the
    /// table cannot be recognised.</summary>
    public static bool Install()
    {
        Uninstall();
        if (IntPtr.Size != 8) return false;
        var window = (byte*)Raylib.GetWindowHandle();
        if (window == null) return false;
        long code;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            code = (long)NativeLibrary.GetExport(lib, "InitWindow");
        }
        catch (Exception) { return false; }

        bool IsCode(long p) => p != 0 && Math.Abs(p - code) < CodeReach;
        IntPtr* found = null;
        for (int offset = 0; offset + (DropEntry + 1) * 8 <= SearchBytes; offset += 8)
        {
            var table = (long*)(window + offset);
            bool shape = table[CharModsEntry] == 0 && IsCode(table[DropEntry]);
            for (int i = MouseButtonEntry; shape && i <= CharacterEntry; i++)
                shape = IsCode(table[i]) && (i == MouseButtonEntry || table[i] != table[i - 1]);
            if (!shape) continue;
            if (found != null) return false; // two candidates: not the table we know
            found = (IntPtr*)(table + MouseButtonEntry);
        }
        if (found == null) return false;
        raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)*found;
        slot = found;
        edgeCount = 0;
        *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        return true;
    }

    /// <summary>Gives raylib its slot back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (slot != null) *slot = (IntPtr)raylibCallback;
        slot = null;
        raylibCallback = null;
        edgeCount = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // raylib first, so that the position and state it reports are those of this event.
        raylibCallback(window, button, action, mods);
        if (button != 0 || edgeCount >= edges.Length) return;
        edges[edgeCount++] = new PointerEvent(Raylib.GetMousePosition(), action != 0);
    }

    /// <summary>Hands the edges since the last call to <paramref name="input"/>, in order.</summary>
    public static void Drain(InputState input)
    {
        for (int i = 0; i < edgeCount; i++) input.MouseButton(edges[i].Position, edges[i].Down);
        edgeCount = 0;
    }

    /// <summary>Records an edge as the window library would (tests of the draining).</summary>
    internal static void Record(Vector2 position, bool down)
    {
        if (edgeCount < edges.Length) edges[edgeCount++] = new PointerEvent(position, down);
    }
}
