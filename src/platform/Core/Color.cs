/*
 * Plain value types for colours and rectangles. Colour operations return new values and leave
 * their operands unchanged, and nothing here clamps or validates, so out-of-range components and
 * negative sizes are stored as given.
 */
namespace Zenthrall.Platform;

/// <summary>An RGBA colour with float components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// The alpha default applies only when r, g and b are passed; new Color() yields all zeros,
    /// equal to Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);

    /// <summary>Colour from 0xRRGGBB and an alpha.</summary>
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// t is not clamped: from Black to White, 1.5 gives r = 1.5 while alpha stays 1.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Exact float comparison without tolerance: Hex(0x808080) has r = 128/255, about 0.502, so it
    /// differs from a grey of 0.5.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An axis-aligned rectangle: origin and size.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }
    /// <summary>
    /// All four edges count as inside: x = 10 with width 5 accepts both 10 and 15, so touching
    /// rectangles share their border points. A negative width or height contains nothing.
    /// </summary>
    public bool Contains(float px, float py) => px >= x && px <= x + width && py >= y && py <= y + height;
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}
