using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The layout rules the single-player and the match screen share: the UI width and strip step of
/// each screen class, the keypad at the bottom, and the strip, message, count and lives at the top,
/// all from half the UI width and height.
/// </summary>
public static class ScreenLayout
{
    /// <summary>Height of the keypad above its origin, its caption included (UI units).</summary>
    public const float KeypadReach = 800;
    /// <summary>Space kept between the keypad's caption and the message line.</summary>
    public const float KeypadClearance = 40;
    /// <summary>Room kept between the texts at the sides and the window's edges, UI units (16
    /// pixels on the smallest window).</summary>
    public const float EdgeMargin = 40;
    /// <summary>Room kept below the keypad, UI units.</summary>
    public const float BottomSpace = 140;

    /// <summary>The UI width and strip step of a screen class (16:9 keeps the scene's width).</summary>
    public static void ApplyScreenClass(DeviceCallManager.ScreenType screen, UIRoot root, ref int step)
    {
        switch (screen)
        {
            case DeviceCallManager.ScreenType._4_3:
                if (root != null) root.manualWidth = 1080;
                step = 83;
                break;
            case DeviceCallManager.ScreenType._15_10:
            case DeviceCallManager.ScreenType._16_10:
                if (root != null) root.manualWidth = 800;
                break;
        }
    }

    /// <summary>Puts the keypad at the bottom of a screen of half height <paramref name="height"/>.</summary>
    public static void PlaceKeypad(GameObject keypad, float height)
    {
        Place(keypad, 0, BottomSpace - height);
        // On the taller screen classes the keypad (its caption stands 768 above its origin) would
        // reach the message line: there it is drawn a little smaller, never below 60 %.
        float room = (height - 350 - KeypadClearance) - (BottomSpace - height);
        float fit = Math.Clamp(room / KeypadReach, 0.6f, 1f);
        keypad.LocalScale = new Vector3(fit, fit, 1);
    }

    /// <summary>Puts the digit strip, the message line, the count, the lives and the layout button
    /// along the top of a screen of half size <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static void PlaceTopRow(float width, float height, int step, GameObject numberList, Label message,
        Label count, LifeCount lives, GameObject switchButton)
    {
        Place(numberList, -width - 2 * step, height - 200);
        Place(message.gameObject, 0, height - 350);
        // The message shares its row with the sound and layout buttons at the edges: it keeps
        // clear of them (a long text shrinks).
        message.maxWidth = Math.Max(200, 2 * (width - 110));
        // the count and the first heart keep 16 pixels or more from the edges on every window
        Place(count.gameObject, width - EdgeMargin, height - 280);
        Place(lives.gameObject, EdgeMargin - width, height - 280);
        if (switchButton != null) Place(switchButton, width - 64, height - 340);
    }

    /// <summary>Whether the screen is wide enough for the keypad to stand beside the strip: a
    /// landscape window shows two columns of the portrait width side by side.</summary>
    public static bool SideBySide(UIRoot root) => root != null && root.activeWidth >= 1.8f * root.manualWidth;

    /// <summary>How far the centres of the two columns of a landscape screen lie from the middle
    /// (the strip's to the left, the keypad's to the right); 0 on a portrait screen.</summary>
    public static float ColumnOffset(UIRoot root) => SideBySide(root) ? root.activeWidth / 4f : 0f;

    /// <summary>Width of the band behind the strip beside the keypad: the strip's half of the
    /// screen, and a little further, under the last digits ahead (they reach past the column's
    /// edge), never as far as the keypad.</summary>
    public static float BandWidthBeside(UIRoot root) => root.activeWidth / 2f + 200;

    /// <summary>Lowering of the strip's column on a landscape screen of half height
    /// <paramref name="height"/>: the strip comes down to stand beside the keypad's upper rows.</summary>
    public static float ColumnDrop(float height) => 280 - height;

    /// <summary>Puts the strip's column and the keypad where the screen's shape wants them: one
    /// above the other on a portrait screen, side by side on a landscape one (the keypad at the
    /// middle of its column's height, at full size where the height allows).</summary>
    public static void PlaceColumns(UIRoot root, GameObject stripColumn, GameObject keypad, float height)
    {
        float x = ColumnOffset(root);
        if (x <= 0)
        {
            Place(stripColumn, 0, 0);
            PlaceKeypad(keypad, height);
            return;
        }
        Place(stripColumn, -x, ColumnDrop(height));
        float fit = Math.Clamp((2 * height - 2 * BottomSpace) / KeypadReach, 0.6f, 1f);
        keypad.LocalScale = new Vector3(fit, fit, 1);
        Place(keypad, x, -KeypadReach * fit * 0.5f);
    }

    /// <summary>Moves <paramref name="go"/> (when there is one) to x, y, keeping its depth.</summary>
    public static void Place(GameObject go, float x, float y)
    {
        if (go == null) return;
        go.LocalPosition = new Vector3(x, y, go.LocalPosition.Z);
    }
}
