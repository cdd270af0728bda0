using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Zenthrall.Tests.EndToEnd;

namespace Zenthrall.Tests.Host;

/// <summary>The real program, headless, stopped by a signal as a terminal, a service manager or a
/// closed session would stop it.</summary>
[Collection(Collections.Display)]
public class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_runs_the_normal_quit_and_the_program_ends_with_status_0(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        // A runner started in the background (a shell's "&") ignores SIGINT, and its children inherit
        // that: the game rightly keeps ignoring it. Such a child is started with the signal's default
        // restored, or the case is skipped, saying why.
        string[] launcher = null;
        if (Ignored(signal))
        {
            Skip.If(AppProcess.Which("env") == null, $"this test runner ignores {name} (started in the background) and no env can restore it for the child");
            launcher = new[] { "env", $"--default-signal={name[3..]}" };
        }
        using var app = new AppProcess(launcher, new[] { "--headless", "--dev-tools" });
        app.WaitForLog("First frame presented", TimeSpan.FromSeconds(30));
        // nothing has stored the capture counter yet: only the quit path does
        Assert.Empty(CaptureCounters(app));

        Assert.Equal(0, kill(app.Process.Id, signal));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not end after " + name + ":\n" + app.StdErr);

        Assert.True(app.Process.ExitCode == 0, $"exit status {app.Process.ExitCode}:\n{app.StdErr}");
        Assert.Contains($"Quit on {name}", app.StdErr);
        Assert.Contains("Zenthrall stopped after", app.StdErr);
        Assert.NotEmpty(CaptureCounters(app));
    }

    /// <summary>True when this process ignores <paramref name="signal"/> (the SigIgn mask of /proc).</summary>
    static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        if (line == null) return false;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    /// <summary>The capture counters in the program's settings file.</summary>
    static string[] CaptureCounters(AppProcess app)
    {
        var file = Path.Combine(app.DataDir, "settings.db");
        if (!File.Exists(file)) return Array.Empty<string>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM settings WHERE key LIKE 'ScreenCapture-%'";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys.ToArray();
    }
}
