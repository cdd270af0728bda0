using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The real program, typing in a window, killed with SIGKILL: what its journal wrote is
/// there and the file is whole.</summary>
public class JournalKillTests
{
    static long Scalar(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is long l ? l : 0;
    }

    static long Rows(string file)
    {
        try { return Scalar(file, "SELECT count(*) FROM journal;"); }
        catch (SqliteException) { return 0; } // not made yet
    }

    [SkippableFact]
    public void A_game_killed_mid_run_keeps_every_row_written_before_its_last_batch_and_a_sound_store()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        using var app = new AppProcess("--scene", "GameScene", "--training", "--language", "zh-Hans");
        app.WaitForWindow(TimeSpan.FromSeconds(40));
        string file = Path.Combine(app.DataDir, "settings.db");
        string pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
        const int typed = 150;

        // about 25 keys a second, one command: the keys reach the window in order
        AppProcess.Tool("xdotool", "type", "--delay", "40", "--window", app.WindowId, pi[..typed]);
        Thread.Sleep(150);
        long before = Rows(file);
        Assert.True(before > 0, "no batch was written while typing:\n" + app.StdErr);
        app.Process.Kill(); // SIGKILL: no quit path, no flush
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)));

        Assert.Equal("ok", Scalar2(file, "PRAGMA integrity_check;"));
        long after = Rows(file);
        Assert.True(after >= before, $"{before} rows before the kill, {after} after");
        // at most the last second of keys was still queued
        Assert.True(after >= typed - 35, $"{after} of {typed} keys kept");
        // the rows kept are the keys typed, in order, from decimal 1
        Assert.Equal(after, Scalar(file, "SELECT count(*) FROM journal WHERE correct = 1 AND mode = 'training';"));
        Assert.Equal(after, Scalar(file, "SELECT max(place) FROM journal;"));
        Assert.Equal(after, Scalar(file, "SELECT count(DISTINCT place) FROM journal;"));

        // the settings and the journal open as ever
        using var settings = SettingsStore.Open(app.DataDir);
        Assert.Equal(2, settings.GetInt(DeviceCallManager.GameLanguageKey));
        using var journal = JournalStore.Open(app.DataDir, writerThread: false);
        Assert.True(journal.IsOpen);
        Assert.Equal(after, journal.RowCount);
        Assert.Equal((int)after, journal.Place((int)after, 0)!.Value.Place);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableFact]
    public void SIGTERM_right_after_the_last_key_still_writes_every_key()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var app = new AppProcess("--scene", "GameScene", "--training");
        app.WaitForWindow(TimeSpan.FromSeconds(40));
        string file = Path.Combine(app.DataDir, "settings.db");
        string pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
        const int typed = 40;
        AppProcess.Tool("xdotool", "type", "--delay", "40", "--window", app.WindowId, pi[..typed]);
        Thread.Sleep(200); // the keys are judged; the last batch is still waiting
        Assert.Equal(0, kill(app.Process.Id, 15));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), app.StdErr);
        Assert.Equal(0, app.Process.ExitCode);
        Assert.Equal(typed, Rows(file));
    }

    static string Scalar2(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() as string;
    }
}
