namespace Zenthrall.Platform;

/// <summary>Fits a window size asked for into the room the screen has, keeping its shape.</summary>
public static class WindowFit
{
    /// <summary>Room taken by a window manager's frame before the window is shown and its real frame
    /// is known: a title bar and thin borders.</summary>
    public const int GuessedFrameWidth = 16, GuessedFrameHeight = 48;

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> scaled down by one factor until it fits
    /// <paramref name="roomWidth"/> × <paramref name="roomHeight"/> (never scaled up), and not
    /// below the minimum size; a room of 0 or less does not limit that side.
    /// </summary>
    public static (int width, int height) Fit(int width, int height, int roomWidth, int roomHeight, int minWidth = 1, int minHeight = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        double scale = 1;
        if (roomWidth > 0) scale = Math.Min(scale, roomWidth / (double)width);
        if (roomHeight > 0) scale = Math.Min(scale, roomHeight / (double)height);
        int w = Math.Max(minWidth, (int)Math.Floor(width * scale));
        int h = Math.Max(minHeight, (int)Math.Floor(height * scale));
        return (w, h);
    }
}
