namespace Zenthrall.Platform;

/// <summary>
/// The engine's screenshot to a file: the whole window as drawn in the current frame is read at the
/// end of the frame and written as a PNG. Relative names go into <see cref="Folder"/>.
/// </summary>
public static class ScreenShot
{
    public const string FolderName = "screenshots";

    /// <summary>Where relative screenshot names are written: "screenshots" in the data directory.</summary>
    public static string Folder => Path.Combine(Application.dataPath ?? "", FolderName);

    /// <summary>Raised after a screenshot file was written (full path).</summary>
    public static event Action<string> Saved;

    /// <summary>The full path a screenshot called <paramref name="fileName"/> is written to.</summary>
    public static string ResolvePath(string fileName) =>
        Path.GetFullPath(Path.IsPathRooted(fileName) ? fileName : Path.Combine(Folder, fileName));

    /// <summary>Saves the current frame under <paramref name="fileName"/> once it has been drawn.
    /// A failure is written to the log; the game goes on.</summary>
    public static void CaptureScreenshot(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var engine = Engine.Current;
        var path = ResolvePath(fileName);
        engine.AtEndOfFrame(() => Save(engine, path));
    }

    private static void Save(Engine engine, string path)
    {
        Image frame = null;
        try
        {
            var s = engine.Backend.Screen;
            frame = engine.Backend.ReadFrame(0, 0, s.Width, s.Height);
            Files.WriteAllBytes(path, frame.EncodeToPng());
        }
        catch (Exception ex)
        {
            Log.Error($"Could not save the screenshot {path}: {ex.Message}");
            return;
        }
        finally
        {
            frame?.Dispose();
        }
        Log.Info($"Screenshot saved: {path}");
        Saved?.Invoke(path);
    }
}
