/*
 * Builds the pictures as lists of layers and hands them out through All with the pixel size to
 * draw them at. Each list runs from back to front, because Renderer.Render blends layers in list
 * order, so a background must come first and a shadow before the shape that casts it. Outlines are
 * Sdf functions, made by methods such as Pi, LetterE and GoldenSpiral, and get their colour only
 * when wrapped in a Layer. Coordinates are design units with y growing downwards: 256 a side for
 * icons, 512 for promotion art.
 */
using static SpriteGen.S;

namespace SpriteGen;

/// <summary>The coloured pictures: the application icon, promotion art and game icons.</summary>
public static class Art
{
    /// <summary>
    /// An iterator, so a layer list is built only when the caller reaches its entry. The design
    /// value must match the square the picture's coordinates are written for, since the renderer
    /// scales by size / design: 128 / 256 makes one unit half a pixel.
    /// </summary>
    public static IEnumerable<(string name, int size, double design, List<Layer> layers)> All()
    {
        yield return ("AppIcon", 256, 256, AppIcon());

        yield return ("Promo0", 512, 512, EulerPromo());
        yield return ("Promo1", 512, 512, SpiralPromo());
        yield return ("Promo2", 512, 512, PrimePromo());

        yield return ("PromoIcon0", 128, 256, EulerIcon());
        yield return ("PromoIcon1", 128, 256, SpiralIcon());
        yield return ("PromoIcon2", 128, 256, PrimeIcon());

        // Fourteen glyphs give the names Game00 to Game13. Slot 0 takes the application icon
        // instead of its glyph.
        var glyphs = GameGlyphs();
        for (int i = 0; i < glyphs.Length; i++)
            yield return ($"Game{i:00}", 128, 256, i == 0 ? AppIcon() : GameIcon(i, glyphs[i]));
    }

    // ---- shared pieces ----

    static readonly Rgba Ink = Rgba.White;

    /// <summary>Full-size rounded square tile with a diagonal gradient.</summary>
    static Layer Tile(Rgba top, Rgba bottom, double radius = 56) =>
        new(RoundRect(4, 4, 252, 252, radius), Paints.Linear(new V(40, 0), top, new V(216, 256), bottom));

    /// <summary>A pi sign built from strokes, in the 256 design square.</summary>
    public static Sdf Pi()
    {
        Sdf bar = Union(Capsule(54, 82, 204, 78, 17), Capsule(54, 82, 40, 100, 15));
        // The curl starts at angle 0 on a circle of radius 34 round (62, 168), which is (96, 168),
        // the foot of the leg. If either stroke moves, the other must follow or the join breaks.
        Sdf left = Union(Capsule(104, 86, 96, 168, 18), Arc(new V(62, 168), 34, 0, Math.PI / 2 + 0.35, 18));
        // Start angle π on radius 30 gives (162, 172), again the foot of the leg. The negative
        // sweep runs down through the bottom of the circle, so this foot curls to the right.
        Sdf right = Union(Capsule(164, 84, 162, 172, 18), Arc(new V(192, 172), 30, Math.PI, -Math.PI / 2 - 0.1, 18));
        return Union(bar, left, right);
    }

    static List<Layer> AppIcon()
    {
        var layers = new List<Layer>
        {
            Tile(Rgba.Hex("4f46e5"), Rgba.Hex("9333ea")),
            new(Circle(128, 132, 96), Rgba.White.WithAlpha(0.12)),
        };
        // a ring of dots, one bright: the digit you are on
        for (int i = 0; i < 20; i++)
        {
            // Twenty dots stand 18 degrees apart. With y downwards, -π/2 is the top, so the bright
            // dot i = 0 sits at (128, 36).
            V c = new V(128, 132) + V.Polar(96, -Math.PI / 2 + i * Math.PI / 10);
            // The box reaches 10 units from the centre to hold the larger radius of 9; a box
            // tighter than the dot would cut it off.
            layers.Add(new Layer(Circle(c, i == 0 ? 9 : 5), i == 0 ? Rgba.Hex("fbbf24") : Rgba.White.WithAlpha(0.55),
                (c.X - 10, c.Y - 10, c.X + 10, c.Y + 10)));
        }
        layers.Add(new Layer(Pi().Transform(new V(20, 26), 0.84), Ink));
        return layers;
    }

    // ---- Promo0: a bold "e" (euler) ----

    static Sdf LetterE(V c, double R, double t)
    {
        // ring open at the lower right, with the bar across the middle
        Sdf ring = Arc(c, R, 0.55, 2 * Math.PI - 0.55, t);
        // The bar's right end is the ring's point at angle 0, where the sweep of 2π - 0.55 from
        // 0.55 ends, so the strokes meet and the gap lies just below the bar.
        Sdf bar = Capsule(c + new V(-R, 0), c + new V(R, 0), t);
        return Union(ring, bar);
    }

    static List<Layer> EulerPromo()
    {
        // The backdrop overshoots the 512 square by 10 units on each side. Its softened edge then
        // falls outside the picture and the border pixels stay fully opaque.
        var layers = new List<Layer>
        {
            new(RoundRect(-10, -10, 522, 522, 0),
                Paints.Linear(new V(0, 0), Rgba.Hex("0ea5e9"), new V(512, 512), Rgba.Hex("1e3a8a"))),
        };
        // a scatter of warm bubbles: growth curve e^x sampled
        for (int i = 0; i < 9; i++)
        {
            double x = 44 + i * 53;
            // Subtracting makes the curve climb on screen: y is 462 for the first bubble and about
            // 177 for the last.
            double y = 470 - 8 * Math.Exp(i * 0.45);
            double r = 8 + i * 2.2;
            var col = Rgba.Hsv(0.08 + i * 0.012, 0.75, 1, 0.85);
            layers.Add(new Layer(Circle(x, y, r), col, (x - r, y - r, x + r, y + r)));
        }
        layers.Add(new Layer(Circle(256, 240, 190), Rgba.White.WithAlpha(0.10)));
        // The same letter, shifted by (6, 8) and mostly transparent, acts as the drop shadow, so
        // it has to be added before the white one.
        layers.Add(new Layer(LetterE(new V(256, 240), 128, 34).Transform(new V(6, 8), 1), Rgba.Hex("0f172a", 0.25)));
        layers.Add(new Layer(LetterE(new V(256, 240), 128, 34), Ink));
        return layers;
    }

    static List<Layer> EulerIcon() => new()
    {
        Tile(Rgba.Hex("0ea5e9"), Rgba.Hex("1e3a8a")),
        new(Circle(196, 72, 16), Rgba.Hex("fb923c")),
        new(LetterE(new V(128, 134), 78, 22), Ink),
    };

    // ---- Promo1: golden spiral over sunflower seeds ----

    /// <summary>Quarter arcs with Fibonacci radii, each continuing the last.</summary>
    static Sdf GoldenSpiral(V centre, double unit, int arcs, double halfWidth)
    {
        var parts = new List<(V c, double r, double a0)>();
        V c = default;
        double a = 0;
        int f0 = 1, f1 = 1;
        for (int k = 0; k < arcs; k++)
        {
            // Radii follow 1, 1, 2, 3, 5, 8 …, so with unit 9.4 the eighth arc has radius 21 * 9.4
            // = 197.4.
            double r = f0 * unit;
            parts.Add((c, r, a));
            double rNext = f1 * unit;
            // Moves the centre along the line to the arc's end point, so that the next arc, with
            // its new radius, starts exactly there and in the same direction. Going from radius
            // 9.4 to 18.8 moves it by -9.4.
            c = c + V.Polar(r - rNext, a + Math.PI / 2);
            a += Math.PI / 2;
            (f0, f1) = (f1, f0 + f1);
        }
        // centre the drawing on its bounds
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var (pc, r, a0) in parts)
            for (int s = 0; s <= 8; s++)
            {
                // Each arc spans a quarter turn from a multiple of π/2, so its extremes are at its
                // ends and the samples catch them. The stroke width is left out; it widens all
                // sides alike and does not move the middle.
                V q = pc + V.Polar(r, a0 + s * Math.PI / 16);
                x0 = Math.Min(x0, q.X); y0 = Math.Min(y0, q.Y); x1 = Math.Max(x1, q.X); y1 = Math.Max(y1, q.Y);
            }
        V shift = centre - new V((x0 + x1) / 2, (y0 + y1) / 2);
        return Union(parts.Select(t => Arc(t.c + shift, t.r, t.a0, Math.PI / 2, halfWidth)).ToArray());
    }

    static List<Layer> Sunflower(V c, int seeds, double spacing, double dot, double hueShift)
    {
        var layers = new List<Layer>();
        // The golden angle, about 137.5 degrees. Successive seeds never line up in spokes at this
        // turn.
        double golden = Math.PI * (3 - Math.Sqrt(5));
        for (int n = 1; n <= seeds; n++)
        {
            // The square root gives each seed the same area, keeping the density even. In the
            // promotion art the last seed lies at 11.6 * sqrt(420) ≈ 238, and its radius of about
            // 8.6 still fits within the half side of 256.
            double r = spacing * Math.Sqrt(n);
            V p = c + V.Polar(r, n * golden);
            double t = (double)n / seeds;
            double size = dot * (0.55 + 0.6 * t);
            var col = Rgba.Hsv(0.14 - 0.11 * t + hueShift, 0.55 + 0.4 * t, 1, 0.95);
            layers.Add(new Layer(Circle(p, size), col, (p.X - size, p.Y - size, p.X + size, p.Y + size)));
        }
        return layers;
    }

    static List<Layer> SpiralPromo()
    {
        var layers = new List<Layer>
        {
            new(RoundRect(-10, -10, 522, 522, 0),
                Paints.Radial(new V(256, 256), 380, Rgba.Hex("312e81"), Rgba.Hex("0b1026"))),
        };
        layers.AddRange(Sunflower(new V(256, 256), 420, 11.6, 7.5, 0));
        // Half width 9 against 7 for the bright pass lets the shadow show as a dark rim as well as
        // an offset.
        layers.Add(new Layer(GoldenSpiral(new V(256, 256), 9.4, 8, 9).Transform(new V(4, 5), 1), Rgba.Hex("000000", 0.35)));
        layers.Add(new Layer(GoldenSpiral(new V(256, 256), 9.4, 8, 7), Rgba.Hex("fde68a")));
        return layers;
    }

    static List<Layer> SpiralIcon()
    {
        var layers = new List<Layer> { Tile(Rgba.Hex("312e81"), Rgba.Hex("0b1026")) };
        // Only the paint is replaced; shape and bounds carry over, so the seeds keep their sizes
        // but lose their hue range.
        layers.AddRange(Sunflower(new V(128, 128), 90, 10.5, 6.5, 0).Select(l => l with { Paint = _ => Rgba.Hex("fbbf24", 0.55) }));
        layers.Add(new Layer(GoldenSpiral(new V(128, 128), 6.0, 7, 11), Rgba.Hex("fde68a")));
        return layers;
    }

    // ---- Promo2: the primes up to 100 lit up on a grid ----

    static bool IsPrime(int n)
    {
        if (n < 2) return false;
        // Trial division up to the square root is enough, as a larger factor would pair with a
        // smaller one. For 2 and 3 the loop does not run.
        for (int d = 2; d * d <= n; d++) if (n % d == 0) return false;
        return true;
    }

    static List<Layer> PrimeGrid(double x0, double y0, double cell, int side, double hue0)
    {
        var layers = new List<Layer>();
        for (int n = 1; n <= side * side; n++)
        {
            // Numbers run row by row from 1: with side 10, n = 11 gives i = 0, j = 1, the start of
            // the second row.
            int i = (n - 1) % side, j = (n - 1) / side;
            double x = x0 + i * cell, y = y0 + j * cell;
            double pad = cell * 0.12;
            var bounds = (x, y, x + cell, y + cell);
            if (IsPrime(n))
            {
                // The hue shifts along the diagonal and may pass 1, for instance from 0.85 to
                // about 1.3; Rgba.Hsv wraps it.
                var col = Rgba.Hsv(hue0 + 0.55 * (i + j) / (2.0 * side), 0.7, 1);
                layers.Add(new Layer(Circle(x + cell / 2, y + cell / 2, cell / 2 - pad * 0.6), col, bounds));
            }
            else
                layers.Add(new Layer(RoundRect(x + pad * 2.2, y + pad * 2.2, x + cell - pad * 2.2, y + cell - pad * 2.2, cell * 0.1),
                    Rgba.White.WithAlpha(0.16), bounds));
        }
        return layers;
    }

    static List<Layer> PrimePromo()
    {
        var layers = new List<Layer>
        {
            new(RoundRect(-10, -10, 522, 522, 0),
                Paints.Linear(new V(0, 0), Rgba.Hex("1f2937"), new V(512, 512), Rgba.Hex("111827"))),
        };
        // Ten cells of 44 from 36 end at 476, leaving the same margin of 36 on the far side.
        // Change origin, cell and side together.
        layers.AddRange(PrimeGrid(36, 36, 44, 10, 0.85));
        return layers;
    }

    static List<Layer> PrimeIcon()
    {
        var layers = new List<Layer> { Tile(Rgba.Hex("374151"), Rgba.Hex("111827")) };
        layers.AddRange(PrimeGrid(38, 38, 36, 5, 0.85));
        return layers;
    }

    // ---- other games ----

    static List<Layer> GameIcon(int index, Sdf glyph)
    {
        // The divisor is the number of glyphs after slot 0. With one more glyph, index 14 would
        // get hue 1, which wraps to the hue of index 1.
        double hue = (index - 1) / 13.0;
        var top = Rgba.Hsv(hue, 0.55, 0.98);
        var bottom = Rgba.Hsv(hue + 0.04, 0.8, 0.78);
        // The offset 128 - 128 * 0.62 = 48.64 brings the glyph's centre back to 128 after scaling.
        // The shadow uses 136 for y, 8 units lower.
        return new List<Layer>
        {
            Tile(top, bottom),
            new(glyph.Transform(new V(128, 136) - new V(128, 128) * 0.62, 0.62), Rgba.Hex("000000", 0.18)),
            new(glyph.Transform(new V(128, 128) - new V(128, 128) * 0.62, 0.62), Ink),
        };
    }

    /// <summary>Glyphs in the 256 design square; index 0 is unused (the app icon).</summary>
    static Sdf[] GameGlyphs()
    {
        var c = new V(128, 128);
        // The order fixes which GameNN picture a glyph becomes, so an insertion renames all that
        // follow.
        return new Sdf[]
        {
            Circle(c, 1),
            Polygon(StarPoints(new V(128, 138), 5, 118, 50)).Offset(6),                           // star
            Heart(128, 236, 206),                                                                 // heart
            Polygon(Pts(128, 22, 236, 214, 20, 214)).Offset(10),                                 // triangle
            Union(Circle(c, 116).InnerOutline(24), Circle(c, 66).InnerOutline(24), Circle(c, 22)), // rings
            Polygon(Pts(128, 12, 222, 128, 128, 244, 34, 128)).Offset(8),                        // diamond
            Polygon(RegularPolygon(c, 6, 112, -Math.PI / 2)).Offset(6).Minus(Circle(c, 44)),      // hex nut
            Circle(128, 128, 110).Minus(Circle(178, 92, 96)),                                    // moon
            Polygon(Pts(150, 10, 48, 146, 118, 146, 96, 246, 208, 100, 136, 100, 172, 10)).Offset(4), // bolt
            Wave(),                                                                               // wave
            Dice(),                                                                               // dice
            Union(Circle(80, 128, 52).Outline(32), Circle(176, 128, 52).Outline(32)),             // infinity
            Note(),                                                                               // note
            Union(Polygon(Pts(128, 14, 208, 150, 48, 150)), Circle(128, 160, 80)),                // drop
        };
    }

    static Sdf Wave()
    {
        var pts = new List<V>();
        for (int i = 0; i <= 48; i++)
        {
            double x = 24 + i * (208.0 / 48);
            // One and a half periods over 208 units, starting and ending on the middle line y =
            // 128 and swinging between 76 and 180.
            pts.Add(new V(x, 128 - 52 * Math.Sin((x - 24) / 208 * 2 * Math.PI * 1.5)));
        }
        return Stroke(20, pts.ToArray());
    }

    /// <summary>
    /// The pips are holes, so the tile behind shows through them.
    /// </summary>
    static Sdf Dice() => RoundRect(24, 24, 232, 232, 44).Minus(
        Circle(80, 80, 22), Circle(176, 80, 22), Circle(128, 128, 22), Circle(80, 176, 22), Circle(176, 176, 22));

    /// <summary>
    /// The beam's sides at x = 106 and 234 are the stem centres 118 and 222 moved out by the half
    /// width 12, so the outer edges line up.
    /// </summary>
    static Sdf Note() => Union(
        Ellipse(new V(86, 190), 44, 34), Ellipse(new V(190, 166), 44, 34),
        Capsule(118, 186, 118, 56, 12), Capsule(222, 162, 222, 32, 12),
        Polygon(Pts(106, 46, 234, 20, 234, 62, 106, 88)));
}
