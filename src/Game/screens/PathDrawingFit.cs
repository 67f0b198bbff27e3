using System.Numerics;
using Engine.UI;

namespace _Project;

/// <summary>
/// Places the driven path in the results drawing. Points come relative to the track's origin in world units. At the
/// drawing's own scale, with the track's origin on the line's pivot, the path lies on the level's final picture; that
/// placing is kept whenever the whole path fits. A path that runs out of the drawing (the car went far off the
/// track) is centred instead and scaled down until it fits: the scale never grows above the drawing's own.
/// </summary>
internal static class PathDrawingFit
{
    /// <summary>Turns <paramref name="points"/> into line units inside <paramref name="area"/>, in place.</summary>
    public static void Fit(Span<Vector2> points, Rect area, float maxScale)
    {
        if (points.Length == 0)
        {
            return;
        }

        if (!(maxScale > 0f) || !TryBounds(points, out var min, out var max))
        {
            Scale(points, maxScale, Vector2.Zero);
            return;
        }

        var scaledMin = min * maxScale;
        var scaledMax = max * maxScale;
        if (scaledMin.X >= area.XMin && scaledMin.Y >= area.YMin && scaledMax.X <= area.XMax && scaledMax.Y <= area.YMax)
        {
            Scale(points, maxScale, Vector2.Zero);
            return;
        }

        var size = max - min;
        float scale = maxScale;
        if (size.X > 0f)
        {
            scale = MathF.Min(scale, area.Width / size.X);
        }

        if (size.Y > 0f)
        {
            scale = MathF.Min(scale, area.Height / size.Y);
        }

        Scale(points, scale, area.Center - (min + max) * 0.5f * scale);
    }

    private static void Scale(Span<Vector2> points, float scale, Vector2 shift)
    {
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = points[i] * scale + shift;
        }
    }

    /// <summary>The bounds of the finite points; false when there is none.</summary>
    private static bool TryBounds(ReadOnlySpan<Vector2> points, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y))
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        return min.X <= max.X;
    }
}
