using System.Runtime.InteropServices;

namespace Zenthrall.Platform;

/// <summary>
/// Settings of the C allocator the native libraries share (glibc's malloc on Linux; elsewhere
/// these do nothing).
/// </summary>
public static class NativeHeap
{
    /// <summary>C heaps ("arenas") at most, besides the first: glibc gives each new thread that
    /// allocates a heap of its own, up to eight per core, and each keeps what it once held. The
    /// game has some forty threads (the software renderer's workers among them), of which only the
    /// drawing thread and a few loading workers allocate much: two heaps serve them as well.</summary>
    public const int ArenaLimit = 2;

    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Sets <see cref="ArenaLimit"/>. Called first thing in Main, before the window and the
    /// loading workers start: the heaps of the runtime's threads that have allocated by then stay
    /// (five or so), the threads that come later share them. It must come early: once more than
    /// eight heaps exist, glibc fixes their number from the core count and reads no limit after.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_ARENA_MAX, ArenaLimit); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The C allocator keeps what was freed for later allocations (images and fonts are
    /// decoded on several threads, into several of its heaps): this hands the free pages back to
    /// the system, where they would otherwise stay resident for the life of the process.</summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
