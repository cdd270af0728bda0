using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Windows: every press and release of the left button through a message hook on the game's own
/// thread (<c>SetWindowsHookExW</c> with <c>WH_GETMESSAGE</c>), which sees each message as raylib's
/// event poll takes it off the queue and before the window library handles it. The hook only looks:
/// every message goes on unchanged.
/// </summary>
internal static class WindowsMessageHook
{
    private const int WH_GETMESSAGE = 3, PM_REMOVE = 1;
    private const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;

    /// <summary>The message as the hook is handed it (MSG).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Message
    {
        public IntPtr Window;
        public uint Id;
        public UIntPtr WParam;
        public IntPtr LParam;
        public uint Time;
        public int X, Y;
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern IntPtr SetWindowsHookExW(int idHook, IntPtr proc, IntPtr module, uint threadId);
    [DllImport("user32.dll")] private static extern bool UnhookWindowsHookEx(IntPtr hook);
    [DllImport("user32.dll")] private static extern IntPtr CallNextHookEx(IntPtr hook, int code, IntPtr wParam, IntPtr lParam);
    [DllImport("kernel32.dll")] private static extern uint GetCurrentThreadId();

    private static IntPtr hook, gameWindow;

    /// <summary>Hooks the calling (main) thread's messages for the game's window (raylib's native
    /// handle, the window's HWND on Windows; any window of the thread when there is none).</summary>
    public static unsafe bool Install()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        try
        {
            // A hook on a thread of this process, with its procedure in this process: no module.
            hook = SetWindowsHookExW(WH_GETMESSAGE, (IntPtr)(delegate* unmanaged<int, IntPtr, IntPtr, IntPtr>)&OnMessage,
                IntPtr.Zero, GetCurrentThreadId());
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { hook = IntPtr.Zero; }
        gameWindow = window;
        return hook != IntPtr.Zero;
    }

    public static void Uninstall()
    {
        if (hook != IntPtr.Zero) UnhookWindowsHookEx(hook);
        hook = IntPtr.Zero;
    }

    [UnmanagedCallersOnly]
    private static unsafe IntPtr OnMessage(int code, IntPtr removal, IntPtr message)
    {
        // Only a message taken off the queue counts: one merely looked at comes back later.
        if (code >= 0 && removal == PM_REMOVE && message != IntPtr.Zero)
        {
            var m = (Message*)message;
            if (gameWindow == IntPtr.Zero || m->Window == gameWindow)
            {
                // The window library has not seen the message yet: the position is that of the
                // last move it handled, where a click without a move happens.
                if (m->Id is WM_LBUTTONDOWN or WM_LBUTTONDBLCLK) PointerHook.Record(true);
                else if (m->Id == WM_LBUTTONUP) PointerHook.Record(false);
            }
        }
        return CallNextHookEx(hook, code, removal, message);
    }
}
