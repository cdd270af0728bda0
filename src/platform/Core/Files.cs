namespace Zenthrall.Platform;

/// <summary>File writing for the engine's services.</summary>
public static class Files
{
    /// <summary>
    /// Creates or replaces <paramref name="path"/> with exactly <paramref name="data"/>, creating its
    /// folder when missing. The bytes go to a temporary file next to it that then replaces the target,
    /// so a failed write never leaves a cut-off file behind. Failures are thrown to the caller.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(data);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* the original failure is what matters */ }
            throw;
        }
    }
}
