using System.Diagnostics;

namespace Zenthrall.Tests;

/// <summary>
/// Makes a folder unwritable for the test's own process and writable again on dispose: mode 555
/// for an ordinary user, the immutable attribute for root (whom file modes do not stop).
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    public readonly string Path;
    private readonly bool immutable;

    private ReadOnlyFolder(string path, bool immutable) { Path = path; this.immutable = immutable; }

    /// <summary>Null when this system offers neither way (the test then skips).</summary>
    public static ReadOnlyFolder Make(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        bool root = Environment.UserName == "root";
        var folder = new ReadOnlyFolder(path, root);
        if (root ? !Run("chattr", "+i", path) : !TrySetMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute))
            return null;
        // the folder really refuses a new file
        try { File.WriteAllText(System.IO.Path.Combine(path, "probe"), ""); }
        catch (UnauthorizedAccessException) { return folder; }
        catch (IOException) { return folder; }
        File.Delete(System.IO.Path.Combine(path, "probe"));
        folder.Dispose();
        return null;
    }

    private static bool TrySetMode(string path, UnixFileMode mode)
    {
        try { File.SetUnixFileMode(path, mode); return true; }
        catch (Exception) { return false; }
    }

    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", Path);
        else TrySetMode(Path, (UnixFileMode)0b111_101_101);
    }
}
