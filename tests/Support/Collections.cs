namespace Zenthrall.Tests;

/// <summary>
/// The collections of tests that cannot run beside just any other test. Every other test class
/// runs side by side with the rest: engines, their languages and settings, the device bridge and
/// log captures are each test's own.
/// </summary>
public static class Collections
{
    /// <summary>Tests of real windows and processes on the one display (xdotool, screenshots of the
    /// screen, the window manager) and the network labs: one at a time, alone, after the others
    /// (their timing is the real clock's, which a machine busy with the parallel tests would stretch).</summary>
    public const string Display = "The display";

    /// <summary>Tests of what stays one per process — the shared text table read from the installed
    /// file, the log file, the text context of code that runs with no engine — or that need the
    /// machine to themselves: alone, after the others.</summary>
    public const string ProcessWide = "Process-wide state";
}

[CollectionDefinition(Collections.Display, DisableParallelization = true)]
public sealed class DisplayCollection { }

[CollectionDefinition(Collections.ProcessWide, DisableParallelization = true)]
public sealed class ProcessWideCollection { }
