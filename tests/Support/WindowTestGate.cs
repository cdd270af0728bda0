namespace Zenthrall.Tests;

/// <summary>
/// Decides what a window test does when it cannot have its window: on a desktop without a display
/// it is skipped; where <see cref="Variable"/> is 1 (CI sets it) a window test must run, so a
/// missing display, window or X tool fails it instead of letting the run pass without window coverage.
/// </summary>
public static class WindowTestGate
{
    public const string Variable = "ZENTHRALL_REQUIRE_DISPLAY";

    public static bool Required => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Goes on when <paramref name="available"/>; else skips, or fails when windows are required.</summary>
    public static void Need(bool available, string reason) => Need(available, reason, Required);

    /// <summary>For a test that also runs without its window (losing only the part that needs it):
    /// whether to open the window; where windows are required and it cannot be had, fails.</summary>
    public static bool Want(bool available, string reason) => Want(available, reason, Required);

    public static bool Want(bool available, string reason, bool required)
    {
        if (!available && required) Assert.Fail($"{reason} ({Variable}=1: window tests must run here)");
        return available;
    }

    public static void Need(bool available, string reason, bool required)
    {
        if (available) return;
        if (required) Assert.Fail($"{reason} ({Variable}=1: window tests must run here)");
        throw new SkipException(reason);
    }
}
