using System.Diagnostics;

namespace Zenthrall.Platform;

/// <summary>
/// Opens an address with the system's opener (xdg-open, open, or the Windows URL handler). The
/// address is passed as one argument of its own, never through a shell, and only absolute
/// addresses are accepted, so that it can never be read as an option or a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>The opener program and its arguments for <paramref name="url"/> on this system.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(url);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.CreateNoWindow = true;
        return psi;
    }

    /// <summary>True for an absolute address with a scheme, without control characters.</summary>
    public static bool IsAcceptable(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (var ch in url) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile || uri.IsUnc) return false;
        return url.Length > 0 && char.IsLetter(url[0]);
    }

    /// <summary>Starts the opener. False when the address was refused or the opener could not
    /// start; an opener that exits with an error later is logged.</summary>
    public static bool Open(string url)
    {
        if (!IsAcceptable(url)) return false;
        try
        {
            var p = Process.Start(StartInfo(url));
            if (p == null) return false;
            // Drain its output and report a failing exit without holding up the frame.
            _ = Task.Run(async () =>
            {
                try
                {
                    var err = p.StandardError.ReadToEndAsync();
                    await p.StandardOutput.ReadToEndAsync();
                    await p.WaitForExitAsync();
                    if (p.ExitCode != 0) Log.Warn($"Opening {url} failed (exit code {p.ExitCode}): {(await err).Trim()}");
                }
                catch { }
                finally { p.Dispose(); }
            });
            return true;
        }
        catch (Exception ex)
        {
            Log.Warn($"Could not start the address opener: {ex.Message}");
            return false;
        }
    }
}
