/*
 * Turns layers of signed-distance shapes into straight-alpha RGBA bytes and saves them as PNG. For
 * each pixel, Renderer.Render walks the layers in order, asks Coverage how much of the pixel the
 * shape fills, takes one colour from the layer's Paint and blends it over what is there.
 * BleedColour then fills in the colour of transparent pixels, and WritePng stores the result. Rows
 * are drawn in parallel, so shapes and paints must be callable from several threads at once.
 */
using StbImageWriteSharp;

namespace SpriteGen;

/// <summary>Straight (not premultiplied) colour, components 0 … 1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>
    /// Needs at least six hex digits after an optional '#'; a shorter string throws. Digits past
    /// the sixth are ignored, so opacity comes only from the alpha argument.
    /// </summary>
    public static Rgba Hex(string hex, double alpha = 1)
    {
        hex = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(hex[..2], 16) / 255.0, Convert.ToInt32(hex[2..4], 16) / 255.0,
                        Convert.ToInt32(hex[4..6], 16) / 255.0, alpha);
    }

    public Rgba WithAlpha(double a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        // Clamping makes gradients hold their end colours beyond their end points.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue in turns (0 … 1), saturation and value 0 … 1.</summary>
    public static Rgba Hsv(double h, double s, double v, double a = 1)
    {
        // Wraps any hue, negative ones too, into 0 … 6: -0.25 becomes 0.75, then 4.5, which is
        // sector 4 with f = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)Math.Floor(h);
        double f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }
}

public delegate Rgba Paint(V p);

/// <summary>One filled shape; bounds (design units), when given, skip work outside them.</summary>
public sealed record Layer(Sdf Shape, Paint Paint, (double x0, double y0, double x1, double y1)? Bounds = null)
{
    public Layer(Sdf shape, Rgba colour, (double x0, double y0, double x1, double y1)? bounds = null)
        : this(shape, _ => colour, bounds) { }
}

public static class Paints
{
    /// <summary>Linear gradient from colour a at point pa to colour b at point pb.</summary>
    public static Paint Linear(V pa, Rgba a, V pb, Rgba b)
    {
        V ab = pb - pa;
        double len2 = V.Dot(ab, ab);
        // Projects p onto the line from pa to pb: 0 at pa, 1 at pb. For (40, 0) to (216, 256), the
        // point (128, 128) gives 48256 / 96512 = 0.5. The points must differ, as len2 is the
        // divisor.
        return p => Rgba.Lerp(a, b, V.Dot(p - pa, ab) / len2);
    }

    public static Paint Radial(V c, double r, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, (p - c).Length / r);
}

/// <summary>
/// Draws layers of signed-distance shapes into an RGBA image. Pixels near an edge are
/// supersampled 4×4, each subsample itself a tiny linear ramp, which gives smooth edges.
/// </summary>
public static class Renderer
{
    const int Sub = 4;

    public static byte[] Render(int size, double designSize, IReadOnlyList<Layer> layers)
    {
        double scale = size / designSize;
        var rgba = new byte[size * size * 4];
        // Each row writes only its own bytes, so no lock is needed.
        Parallel.For(0, size, py =>
        {
            for (int px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0; // premultiplied
                V centre = new((px + 0.5) / scale, (py + 0.5) / scale);
                foreach (var layer in layers)
                {
                    if (layer.Bounds is { } bb)
                    {
                        // Two pixels in design units, 4 at scale 0.5. The soft edge reaches past
                        // the shape, so testing the bare box could trim it.
                        double m = 2 / scale;
                        if (centre.X < bb.x0 - m || centre.X > bb.x1 + m || centre.Y < bb.y0 - m || centre.Y > bb.y1 + m)
                            continue;
                    }
                    double cover = Coverage(layer.Shape, centre, scale);
                    if (cover <= 0) continue;
                    Rgba c = layer.Paint(centre);
                    double sa = c.A * cover;
                    // Source-over on premultiplied values: half-opaque black over opaque white
                    // gives 0 * 0.5 + 1 * 0.5 = 0.5.
                    r = c.R * sa + r * (1 - sa);
                    g = c.G * sa + g * (1 - sa);
                    b = c.B * sa + b * (1 - sa);
                    a = sa + a * (1 - sa);
                }
                int o = (py * size + px) * 4;
                // Back to straight colour; the test avoids dividing by zero where nothing was
                // drawn.
                if (a > 0)
                {
                    rgba[o] = ToByte(r / a);
                    rgba[o + 1] = ToByte(g / a);
                    rgba[o + 2] = ToByte(b / a);
                }
                rgba[o + 3] = ToByte(a);
            }
        });
        // Must wait until all rows are finished, since it reads neighbours across rows.
        BleedColour(rgba, size);
        return rgba;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of the nearest visible pixel, so that
    /// bilinear filtering and mipmaps do not pull dark fringes into the edges.
    /// </summary>
    static void BleedColour(byte[] rgba, int size)
    {
        var queue = new Queue<int>();
        var done = new bool[size * size];
        // All visible pixels start in the queue, so colour spreads outwards one step at a time and
        // the closest source, counted in horizontal and vertical steps, arrives first. Alpha stays
        // as it is.
        for (int i = 0; i < done.Length; i++)
            if (rgba[i * 4 + 3] > 0) { done[i] = true; queue.Enqueue(i); }
        if (queue.Count == 0) return;
        var next = new int[4];
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % size, y = i / size;
            // -1 marks a missing neighbour; without the x tests, colour would leak round to the
            // adjacent row.
            next[0] = x > 0 ? i - 1 : -1;
            next[1] = x < size - 1 ? i + 1 : -1;
            next[2] = y > 0 ? i - size : -1;
            next[3] = y < size - 1 ? i + size : -1;
            foreach (int n in next)
            {
                if (n < 0 || done[n]) continue;
                done[n] = true;
                rgba[n * 4] = rgba[i * 4];
                rgba[n * 4 + 1] = rgba[i * 4 + 1];
                rgba[n * 4 + 2] = rgba[i * 4 + 2];
                queue.Enqueue(n);
            }
        }
    }

    static double Coverage(Sdf shape, V centre, double scale)
    {
        double d = shape(centre) * scale; // in pixels
        // Distances are negative inside. A pixel's corner is about 0.71 from its centre, so at a
        // distance of 1 no edge crosses it and sampling can be skipped.
        if (d >= 1.0) return 0;
        if (d <= -1.0) return 1;
        double sum = 0;
        for (int j = 0; j < Sub; j++)
            for (int i = 0; i < Sub; i++)
            {
                V p = new(centre.X + ((i + 0.5) / Sub - 0.5) / scale, centre.Y + ((j + 0.5) / Sub - 0.5) / scale);
                double ds = shape(p) * scale * Sub;  // in subsample units
                // The ramp is one subsample wide. A vertical edge through the pixel's centre fills
                // two of the four columns, giving 8 / 16 = 0.5.
                sum += Math.Clamp(0.5 - ds, 0, 1);
            }
        return sum / (Sub * Sub);
    }

    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    /// <summary>
    /// Expects size * size * 4 bytes, as Render returns them. An existing file is overwritten, but
    /// the folder must already exist.
    /// </summary>
    public static void WritePng(string path, int size, byte[] rgba)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
