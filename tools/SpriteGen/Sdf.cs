namespace SpriteGen;

/// <summary>
/// Signed distances to simple shapes, in pixels: negative inside, positive outside, zero on the edge. Shapes
/// combine by <see cref="Union"/> and <see cref="Cut"/>, round by <see cref="Grow"/>, and turn into outlines by
/// <see cref="Ring"/>. Coordinates are pixels with y down.
/// </summary>
internal static class Sdf
{
    public static double Circle(double x, double y, double cx, double cy, double r) => Length(x - cx, y - cy) - r;

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="r"/>.</summary>
    public static double Box(double x, double y, double x0, double y0, double x1, double y1, double r)
    {
        double hx = ((x1 - x0) / 2) - r, hy = ((y1 - y0) / 2) - r;
        double qx = Math.Abs(x - ((x0 + x1) / 2)) - hx, qy = Math.Abs(y - ((y0 + y1) / 2)) - hy;
        return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>A stroke of radius <paramref name="r"/> from (ax, ay) to (bx, by), round at both ends.</summary>
    public static double Capsule(double x, double y, double ax, double ay, double bx, double by, double r)
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double t = Math.Clamp(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        return Length(px - (dx * t), py - (dy * t)) - r;
    }

    /// <summary>A closed polygon (any winding), exact distance to its edges.</summary>
    public static double Polygon(double x, double y, (double X, double Y)[] p)
    {
        double d = double.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            double ex = p[j].X - p[i].X, ey = p[j].Y - p[i].Y;
            double wx = x - p[i].X, wy = y - p[i].Y;
            double t = Math.Clamp(((wx * ex) + (wy * ey)) / ((ex * ex) + (ey * ey)), 0, 1);
            d = Math.Min(d, Length(wx - (ex * t), wy - (ey * t)));
            if ((p[i].Y > y) != (p[j].Y > y) && x < (ex * (y - p[i].Y) / ey) + p[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    }

    /// <summary>A five-pointed star with one point up, centred on (cx, cy).</summary>
    public static (double X, double Y)[] StarPoints(double cx, double cy, double outer, double inner)
    {
        var p = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = (-Math.PI / 2) + (i * Math.PI / 5);
            double r = i % 2 == 0 ? outer : inner;
            p[i] = (cx + (r * Math.Cos(a)), cy + (r * Math.Sin(a)));
        }

        return p;
    }

    /// <summary>
    /// The arc of a circle of radius <paramref name="r"/> round (cx, cy), as a stroke of half-width
    /// <paramref name="half"/> with round ends, running clockwise on screen from <paramref name="from"/> through
    /// <paramref name="sweep"/> degrees (0 = right, 90 = down).
    /// </summary>
    public static double Arc(double x, double y, double cx, double cy, double r, double half, double from, double sweep)
    {
        double a = Math.Atan2(y - cy, x - cx) * 180 / Math.PI;
        double along = ((a - from) % 360 + 360) % 360;
        if (along <= sweep)
        {
            return Math.Abs(Length(x - cx, y - cy) - r) - half;
        }

        double ea = (from + sweep) * Math.PI / 180, sa = from * Math.PI / 180;
        double toStart = Length(x - (cx + (r * Math.Cos(sa))), y - (cy + (r * Math.Sin(sa))));
        double toEnd = Length(x - (cx + (r * Math.Cos(ea))), y - (cy + (r * Math.Sin(ea))));
        return Math.Min(toStart, toEnd) - half;
    }

    public static double Union(double a, double b) => Math.Min(a, b);

    public static double Cut(double shape, double hole) => Math.Max(shape, -hole);

    public static double Grow(double d, double by) => d - by;

    /// <summary>A band of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public static double Ring(double d, double width) => Math.Abs(d) - (width / 2);

    private static double Length(double x, double y) => Math.Sqrt((x * x) + (y * y));
}
