using System.Numerics;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The look of the game's scenes: one palette and a few builders for the widgets the screens are
/// made of (panels, captions, text and icon buttons). All sizes are UI units.
/// </summary>
public static class MenuStyle
{
    // palette: deep navy ground, raised slate surfaces, a cool accent and a warm π gold. Every text
    // stands at 4.5:1 or more against what it is drawn on (ContrastTests): the button colours are
    // deep enough for ink captions, and texts in the signal colours take their light shades.
    public static readonly Color Background = Color.Hex(0x0D1220);
    public static readonly Color Surface = Color.Hex(0x172036);
    public static readonly Color SurfaceRaised = Color.Hex(0x212C47);
    public static readonly Color Line = Color.Hex(0x2E3A59);
    public static readonly Color Accent = Color.Hex(0x1B6FA8);
    public static readonly Color AccentSoft = Color.Hex(0x1F5E8A);
    public static readonly Color Gold = Color.Hex(0xF2B84B);
    public static readonly Color Training = Color.Hex(0x1B7A53);
    public static readonly Color Danger = Color.Hex(0xB8405A);
    /// <summary>Texts in the signal colours (behind, leading) on the dark grounds.</summary>
    public static readonly Color DangerText = Color.Hex(0xFF8597);
    public static readonly Color GoodText = Color.Hex(0x5CD6A0);
    public static readonly Color Ink = Color.Hex(0xEEF2F8);
    public static readonly Color Muted = Color.Hex(0x8E99B3);
    /// <summary>The keyboard focus ring: the warm gold reads on every surface and accent.</summary>
    public static readonly Color FocusRing = Gold;

    // the single-player screen: a darker night blue with one bright cool accent for what can be
    // pressed (its keys are the match screen's too)
    public static readonly Color PlayBackground = Color.Hex(0x0E131D);
    public static readonly Color PlayBand = Color.Hex(0x151C2A);
    public static readonly Color KeyAccent = Color.Hex(0x6CCBFF);
    public static readonly Color DigitInk = Color.Hex(0xE8EEF7);
    public static readonly Color KeyFace = Color.Hex(0x1A2333);
    public static readonly Color PlaySoft = Color.Hex(0x93A4BC);
    public static readonly Color PlayInk = Color.Hex(0xDCE4F0);
    public static readonly Color RecordGold = Color.Hex(0xFFC857);
    public static readonly Color MessageGold = Color.Hex(0xFFD479);
    public static readonly Color CountdownWarm = Color.Hex(0xFF9E7A);
    public static readonly Color Heart = Color.Hex(0xFF5C7A);

    public const float TitleSize = 64f;
    public const float HeadingSize = 44f;
    public const float BodySize = 34f;
    public const float SmallSize = 26f;

    /// <summary>Corner size of the rounded Button/Panel textures, in texture pixels.</summary>
    private const int SourceCorner = 44;

    public static GameObject Node(string name, GameObject parent, float x = 0, float y = 0)
    {
        return new GameObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
    }

    /// <summary>A plain sprite (icons, pictures).</summary>
    public static Sprite Image(GameObject parent, string name, string sprite, float x, float y, float w, float h, Color color)
    {
        var s = Node(name, parent, x, y).AddComponent<Sprite>();
        s.spriteName = sprite;
        s.width = w;
        s.height = h;
        s.color = color;
        return s;
    }

    /// <summary>A rounded, nine-sliced surface.</summary>
    public static Sprite Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float corner = 28f)
    {
        var s = Image(parent, name, Sprites.Panel, x, y, w, h, color);
        s.border = Math.Min(corner, Math.Min(w, h) * 0.5f);
        s.sourceBorder = SourceCorner;
        return s;
    }

    /// <summary>A text label; with a key its text comes from the localisation table.</summary>
    public static Label Text(GameObject parent, string name, float x, float y, float size, Color color,
        string key = null, TextAlign align = TextAlign.Center, bool bold = false, float maxWidth = 0)
    {
        var go = Node(name, parent, x, y);
        var l = go.AddComponent<Label>();
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.bold = bold;
        if (maxWidth > 0)
        {
            l.maxWidth = maxWidth;
            l.shrinkToFit = true;
        }
        if (key != null)
        {
            l.text = Localization.Get(key);
            go.AddComponent<LocalizedText>().key = key;
        }
        return l;
    }

    /// <summary>A rounded button surface in <paramref name="color"/> with hover and press shades.</summary>
    public static Button Box(GameObject parent, string name, float x, float y, float w, float h, Color color, Action onClick,
        string sprite = Sprites.Button)
    {
        var s = Image(parent, name, sprite, x, y, w, h, color);
        s.border = Math.Min(30f, Math.Min(w, h) * 0.5f);
        s.sourceBorder = SourceCorner;
        var b = s.gameObject.AddComponent<Button>();
        Tint(b, color);
        if (onClick != null) b.onClick += onClick;
        return b;
    }

    public static void Tint(Button b, Color color)
    {
        b.defaultColor = color;
        b.hover = Color.Lerp(color, Color.White, 0.14f);
        b.pressed = Color.Lerp(color, Color.Black, 0.22f);
    }

    /// <summary>A wide button with an optional icon at its left and a localised caption.</summary>
    public static Button TextButton(GameObject parent, string name, float x, float y, float w, float h, Color color,
        string key, string icon, Action onClick, float textSize = BodySize)
    {
        var b = Box(parent, name, x, y, w, h, color, onClick);
        var go = b.gameObject;
        float iconSize = h * 0.5f;
        if (icon != null)
        {
            Image(go, "Icon", icon, -w * 0.5f + h * 0.55f, 0, iconSize, iconSize, Ink);
            // wide buttons keep the caption near the middle; narrow ones centre it beside the icon
            float left = -w * 0.5f + h * 0.8f + 12f, right = w * 0.5f - 14f;
            float cx = w >= 3f * h ? h * 0.2f : (left + right) * 0.5f;
            float room = 2f * Math.Min(cx - left, right - cx);
            Text(go, "Caption", cx, 0, textSize, Ink, key, TextAlign.Center, bold: true, maxWidth: room);
        }
        else
        {
            Text(go, "Caption", 0, 0, textSize, Ink, key, TextAlign.Center, bold: true, maxWidth: w - 40);
        }
        return b;
    }

    /// <summary>A round button carrying a white icon, with an optional caption below it.</summary>
    public static Button IconButton(GameObject parent, string name, float x, float y, float size, Color color,
        string icon, Action onClick, string captionKey = null)
    {
        var b = Box(parent, name, x, y, size, size, color, onClick, sprite: Sprites.Circle);
        b.gameObject.GetComponent<Sprite>().border = 0;
        Image(b.gameObject, "Icon", icon, 0, 0, size * 0.5f, size * 0.5f, Ink);
        if (captionKey != null)
            Text(b.gameObject, "Caption", 0, -size * 0.5f - 26, SmallSize, Muted, captionKey, maxWidth: size + 60);
        return b;
    }

    /// <summary>A screen of a menu scene: an empty node at the UI origin, shown or hidden.</summary>
    public static GameObject ScreenNode(string name, GameObject parent, bool shown)
    {
        var go = Node(name, parent);
        go.SetActive(shown);
        return go;
    }
}
