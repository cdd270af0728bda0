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

    public static void Need(bool available, string reason, bool required)
    {
        if (available) return;
        if (required) Assert.Fail($"{reason} ({Variable}=1: window tests must run here)");
        throw new SkipException(reason);
    }
}
