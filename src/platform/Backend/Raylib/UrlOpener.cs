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

    /// <summary>How long an opener may take to fail at once (no handler for the address) and be
    /// reported as failing; one still running then is taken to be opening the page.</summary>
    internal const int QuickFailureMilliseconds = 200;

    /// <summary>Starts the opener. False when the address was refused, the opener could not start,
    /// or it failed at once; an opener that fails later is logged.</summary>
    public static bool Open(string url) => Open(url, StartInfo);

    /// <summary><see cref="Open(string)"/> with another opener (tests).</summary>
    internal static bool Open(string url, Func<string, ProcessStartInfo> opener)
    {
        if (!IsAcceptable(url)) return false;
        Process p;
        try
        {
            p = Process.Start(opener(url));
            if (p == null) return false;
        }
        catch (Exception ex)
        {
            Log.Warn($"Could not start the address opener: {ex.Message}");
            return false;
        }
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // xdg-open without a browser, or open without an application for the address, ends at once
        // with an error: the player is told rather than left with a button that did nothing.
        if (p.WaitForExit(QuickFailureMilliseconds))
        {
            int code = p.ExitCode;
            if (code != 0) Log.Warn($"Opening {url} failed (exit code {code}): {Text(err)}");
            p.Dispose();
            return code == 0;
        }
        // Still starting the browser: report a failing exit later without holding up the frame.
        _ = Task.Run(async () =>
        {
            try
            {
                await output;
                await p.WaitForExitAsync();
                if (p.ExitCode != 0) Log.Warn($"Opening {url} failed (exit code {p.ExitCode}): {(await err).Trim()}");
            }
            catch { }
            finally { p.Dispose(); }
        });
        return true;
    }

    // The opener has exited, so its error output ends as soon as the pipe is read out; a loaded
    // machine may take a few hundred milliseconds to get there (seen under a full test run).
    private static string Text(Task<string> read) =>
        read.Wait(500) ? read.Result.Trim() : "";
}
