namespace SpriteGen;

/// <summary>2D point or vector in design units (x right, y down).</summary>
public readonly record struct V(double X, double Y)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);
    public static V operator -(V a) => new(-a.X, -a.Y);
    public static V operator *(V a, double s) => new(a.X * s, a.Y * s);
    public static V operator *(double s, V a) => new(a.X * s, a.Y * s);
    public static V operator /(V a, double s) => new(a.X / s, a.Y / s);
    public double Length => Math.Sqrt(X * X + Y * Y);
    public static double Dot(V a, V b) => a.X * b.X + a.Y * b.Y;
    public static double Cross(V a, V b) => a.X * b.Y - a.Y * b.X;
    public V Abs() => new(Math.Abs(X), Math.Abs(Y));
    public V Rotate(double radians)
    {
        double c = Math.Cos(radians), s = Math.Sin(radians);
        return new(c * X - s * Y, s * X + c * Y);
    }
    public static V Polar(double r, double radians) => new(r * Math.Cos(radians), r * Math.Sin(radians));
}

/// <summary>
/// A shape as a signed distance function: negative inside, positive outside, in design units.
/// Combinations give bounds rather than exact distances, which is all the renderer needs.
/// </summary>
public delegate double Sdf(V p);

public static class S
{
    // ---- primitives ----

    public static Sdf Circle(V c, double r) => p => (p - c).Length - r;

    public static Sdf Circle(double x, double y, double r) => Circle(new V(x, y), r);

    /// <summary>Box from corner (x0,y0) to (x1,y1) with rounded corners of radius r.</summary>
    public static Sdf RoundRect(double x0, double y0, double x1, double y1, double r)
    {
        var c = new V((x0 + x1) / 2, (y0 + y1) / 2);
        var h = new V((x1 - x0) / 2 - r, (y1 - y0) / 2 - r);
        return p =>
        {
            var q = (p - c).Abs() - h;
            double outside = new V(Math.Max(q.X, 0), Math.Max(q.Y, 0)).Length;
            return outside + Math.Min(Math.Max(q.X, q.Y), 0) - r;
        };
    }

    /// <summary>A stroke from a to b with round caps, half-thickness r.</summary>
    public static Sdf Capsule(V a, V b, double r) => p =>
    {
        V pa = p - a, ba = b - a;
        double h = Math.Clamp(V.Dot(pa, ba) / V.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length - r;
    };

    public static Sdf Capsule(double ax, double ay, double bx, double by, double r) =>
        Capsule(new V(ax, ay), new V(bx, by), r);

    /// <summary>A polyline stroke with round joins.</summary>
    public static Sdf Stroke(double r, params V[] pts)
    {
        var parts = new Sdf[pts.Length - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = Capsule(pts[i], pts[i + 1], r);
        return Union(parts);
    }

    /// <summary>Filled simple polygon (exact distance).</summary>
    public static Sdf Polygon(params V[] v) => p =>
    {
        double d = V.Dot(p - v[0], p - v[0]);
        double s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            V e = v[j] - v[i], w = p - v[i];
            V b = w - e * Math.Clamp(V.Dot(w, e) / V.Dot(e, e), 0, 1);
            d = Math.Min(d, V.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * Math.Sqrt(d);
    };

    public static V[] Pts(params double[] xy)
    {
        var r = new V[xy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new V(xy[2 * i], xy[2 * i + 1]);
        return r;
    }

    /// <summary>Axis-aligned ellipse (first-order distance estimate).</summary>
    public static Sdf Ellipse(V c, double a, double b) => p =>
    {
        V q = p - c;
        double u = q.X / a, w = q.Y / b;
        double len = Math.Sqrt(u * u + w * w);
        if (len < 1e-9) return -Math.Min(a, b);
        double f = len - 1;
        double gx = u / (a * len), gy = w / (b * len);
        return f / Math.Sqrt(gx * gx + gy * gy);
    };

    /// <summary>
    /// A circular arc stroke: centre c, radius R, from angle a0 sweeping by sweep (radians,
    /// y down so positive sweeps clockwise on screen), round caps, half-thickness r.
    /// </summary>
    public static Sdf Arc(V c, double R, double a0, double sweep, double r)
    {
        double mid = a0 + sweep / 2, half = Math.Abs(sweep) / 2;
        V e0 = c + V.Polar(R, a0), e1 = c + V.Polar(R, a0 + sweep);
        return p =>
        {
            V q = p - c;
            double ang = Math.Atan2(q.Y, q.X) - mid;
            ang = Math.IEEERemainder(ang, 2 * Math.PI);
            if (Math.Abs(ang) <= half) return Math.Abs(q.Length - R) - r;
            return Math.Min((p - e0).Length, (p - e1).Length) - r;
        };
    }

    /// <summary>Heart with its tip at (cx, tipY) and the given height; lobes on top.</summary>
    public static Sdf Heart(double cx, double tipY, double height)
    {
        double s = height / 1.1036;   // unit heart spans y 0 … 1.1036
        return p =>
        {
            double x = Math.Abs(p.X - cx) / s, y = (tipY - p.Y) / s;
            double d;
            if (y + x > 1)
                d = new V(x - 0.25, y - 0.75).Length - Math.Sqrt(2) / 4;
            else
            {
                double m = 0.5 * Math.Max(x + y, 0);
                double d1 = x * x + (y - 1) * (y - 1);
                double d2 = (x - m) * (x - m) + (y - m) * (y - m);
                d = Math.Sqrt(Math.Min(d1, d2)) * Math.Sign(x - y);
            }
            return d * s;
        };
    }

    /// <summary>Regular star with the first point straight up.</summary>
    public static V[] StarPoints(V c, int points, double outer, double inner)
    {
        var v = new V[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / points;
            v[i] = c + V.Polar(i % 2 == 0 ? outer : inner, a);
        }
        return v;
    }

    public static V[] RegularPolygon(V c, int n, double r, double startRadians = -Math.PI / 2)
    {
        var v = new V[n];
        for (int i = 0; i < n; i++) v[i] = c + V.Polar(r, startRadians + i * 2 * Math.PI / n);
        return v;
    }

    // ---- operations ----

    public static Sdf Union(params Sdf[] s) => p =>
    {
        double d = double.MaxValue;
        foreach (var f in s) d = Math.Min(d, f(p));
        return d;
    };

    public static Sdf Intersect(params Sdf[] s) => p =>
    {
        double d = double.MinValue;
        foreach (var f in s) d = Math.Max(d, f(p));
        return d;
    };

    /// <summary>a with every part of the cutters removed.</summary>
    public static Sdf Minus(this Sdf a, params Sdf[] cutters) => p =>
    {
        double d = a(p);
        foreach (var f in cutters) d = Math.Max(d, -f(p));
        return d;
    };

    /// <summary>Grow (positive) or shrink (negative) a shape; growing rounds its corners.</summary>
    public static Sdf Offset(this Sdf a, double by) => p => a(p) - by;

    /// <summary>A band of the given width just inside the shape's edge.</summary>
    public static Sdf InnerOutline(this Sdf a, double width) => p =>
    {
        double d = a(p);
        return Math.Max(d, -(d + width));
    };

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static Sdf Outline(this Sdf a, double width) => p => Math.Abs(a(p)) - width / 2;

    /// <summary>Half plane y ≥ y0 (below a line, screen coordinates) and friends.</summary>
    public static Sdf Below(double y0) => p => y0 - p.Y;
    public static Sdf Above(double y0) => p => p.Y - y0;
    public static Sdf LeftOf(double x0) => p => p.X - x0;
    public static Sdf RightOf(double x0) => p => x0 - p.X;

    /// <summary>The shape moved, scaled about the origin first.</summary>
    public static Sdf Transform(this Sdf a, V offset, double scale) => p => a((p - offset) / scale) * scale;

    /// <summary>Copies of a shape around a centre, repeated by angular folding.</summary>
    public static Sdf Repeat(V c, int count, Sdf atAngleZero) => p =>
    {
        V q = p - c;
        double sector = 2 * Math.PI / count;
        double a = Math.Atan2(q.Y, q.X);
        a -= Math.Round(a / sector) * sector;
        return atAngleZero(V.Polar(q.Length, a));
    };
}
