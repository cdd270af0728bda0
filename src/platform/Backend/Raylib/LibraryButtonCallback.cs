using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Every press and release through the window library's own public functions, where the native
/// raylib library exports them: <c>glfwGetCurrentContext</c> names raylib's window (its context is
/// current on the main thread) and <c>glfwSetMouseButtonCallback</c> puts this callback in front of
/// raylib's, which it returns and which is called first with every event, unchanged. The functions
/// are looked up by name when the window opens and used only when both are there; the raylib
/// builds that Raylib-cs ships keep them inside, and then this source is not used.
/// </summary>
internal static unsafe class LibraryButtonCallback
{
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;
    private static IntPtr window;

    public static bool Install()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "glfwGetCurrentContext", out var current)
            || !NativeLibrary.TryGetExport(lib, "glfwSetMouseButtonCallback", out var set)) return false;
        var w = ((delegate* unmanaged[Cdecl]<IntPtr>)current)();
        if (w == IntPtr.Zero) return false;
        var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set;
        var previous = setter(w, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        if (previous == IntPtr.Zero)
        {
            // raylib reads the button through its own callback: without one to pass events on
            // to, this one would starve it. Put things back as they were.
            setter(w, IntPtr.Zero);
            return false;
        }
        raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        setCallback = setter;
        window = w;
        return true;
    }

    public static void Uninstall()
    {
        if (setCallback != null && window != IntPtr.Zero) setCallback(window, (IntPtr)raylibCallback);
        setCallback = null;
        raylibCallback = null;
        window = IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr w, int button, int action, int mods)
    {
        // raylib first, so that the position and state it reports are those of this event.
        raylibCallback(w, button, action, mods);
        if (button == 0) PointerHook.Record(action != 0);
    }
}
