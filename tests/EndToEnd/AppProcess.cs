using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The real application in a window on the X display of the test run, driven with
/// xdotool. Every wait is bounded; the process is ended by its id when the test is done.</summary>
public sealed class AppProcess : IDisposable
{
    public readonly string DataDir;
    public readonly Process Process;
    public string WindowId { get; private set; }
    private readonly System.Text.StringBuilder stderr = new(), stdout = new();

    public static bool CanRun =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Which("xdotool") != null;

    public static string Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public AppProcess(params string[] args) : this(null, args) { }

    /// <summary>Starts the application behind <paramref name="launcher"/> (for example the words that
    /// run a command inside a network namespace).</summary>
    public AppProcess(string[] launcher, string[] args)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zenthrall-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        Process = Launch(launcher, args, DataDir, stderr, stdout: stdout);
    }

    /// <summary>Starts the application behind <paramref name="launcher"/> (null for none) with
    /// <paramref name="args"/> and its own data folder <paramref name="dataDir"/>, and collects its
    /// standard error into <paramref name="log"/> (locked while a line is added).</summary>
    internal static Process Launch(IEnumerable<string> launcher, string[] args, string dataDir, System.Text.StringBuilder log,
        IReadOnlyDictionary<string, string> environment = null, System.Text.StringBuilder stdout = null)
    {
        MarkGuideSeen(dataDir);
        var words = (launcher ?? Array.Empty<string>()).Append("dotnet").ToArray();
        var psi = new ProcessStartInfo(words[0])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var w in words.Skip(1)) psi.ArgumentList.Add(w);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zenthrall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null && stdout != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>The application opens on the first-run guide in a new data folder: the tests that
    /// drive the main screen start as a player who has seen it (the guide has tests of its own).
    /// A folder that has a settings file already (a test's own) is left as it is.</summary>
    public static void MarkGuideSeen(string dataDir)
    {
        if (File.Exists(Path.Combine(dataDir, "settings.db"))) return;
        using var settings = Zenthrall.Platform.SettingsStore.Open(dataDir);
        if (settings.GetInt(Zenthrall.Menus.FirstRunGuide.SeenKey) != 1) settings.SetInt(Zenthrall.Menus.FirstRunGuide.SeenKey, 1);
        settings.Flush();
    }

    public string StdErr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>What the application printed on standard output (its log goes to standard error).</summary>
    public string StdOut { get { lock (stdout) return stdout.ToString(); } }

    /// <summary>The lines of the log that contain <paramref name="text"/>.</summary>
    public string[] LogLines(string text) =>
        StdErr.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Waits until the application's log has said <paramref name="text"/> at least
    /// <paramref name="times"/> times.</summary>
    public void WaitForLog(string text, TimeSpan timeout, int times = 1)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !Process.HasExited)
        {
            if (Count(StdErr, text) >= times) return;
            Thread.Sleep(100);
        }
        if (Count(StdErr, text) < times)
            throw new TimeoutException($"The application did not say '{text}' ({times}×). Its log:\n{StdErr}");
    }

    private static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int i = haystack.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = haystack.IndexOf(needle, i + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the process has a window mapped on the display and focuses it.</summary>
    public void WaitForWindow(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !Process.HasExited)
        {
            var ids = Tool("xdotool", "search", "--onlyvisible", "--pid", Process.Id.ToString()).Trim();
            if (ids.Length > 0)
            {
                WindowId = ids.Split('\n')[0].Trim();
                Tool("xdotool", "windowfocus", "--sync", WindowId);
                // Input goes in once the first frame is on screen.
                WaitForLog("First frame presented", end - DateTime.UtcNow);
                Thread.Sleep(300);
                return;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"The application showed no window. Its log:\n{StdErr}");
    }

    /// <summary>Types keys one by one (xdotool key names), a little apart as a player would.</summary>
    public void Keys(int delayMs, params string[] keys)
    {
        foreach (var k in keys)
        {
            Tool("xdotool", "key", "--window", WindowId, k);
            Thread.Sleep(delayMs);
        }
    }

    /// <summary>Clicks at window pixel coordinates (origin top left).</summary>
    public void Click(int x, int y)
    {
        Tool("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        Thread.Sleep(100);
        // Held a little, as a hand does (quick clicks have their own test).
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    public void Screenshot(string path) => Tool("import", "-window", WindowId, path);

    /// <summary>Polls the settings file for an integer until it appears or the time runs out.</summary>
    public long? WaitForSetting(string key, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            var v = ReadSetting(key);
            if (v != null) return v;
            if (Process.HasExited) return ReadSetting(key);
            Thread.Sleep(250);
        }
        return null;
    }

    public long? ReadSetting(string key)
    {
        var file = Path.Combine(DataDir, "settings.db");
        if (!File.Exists(file)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            var r = cmd.ExecuteScalar();
            return r is long l ? l : null;
        }
        catch (SqliteException) { return null; }
    }

    public bool WaitForExit(TimeSpan timeout) => Process.WaitForExit((int)timeout.TotalMilliseconds);

    public static string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch { } }
        return output;
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) { Process.Kill(entireProcessTree: true); Process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        Process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
