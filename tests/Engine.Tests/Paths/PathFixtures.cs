using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Engine.Tests.Paths;

/// <summary>Small paths with known answers, and a brute-force reference for the closest-point search.</summary>
internal static class PathFixtures
{
    /// <summary>Corners of a 10 × 10 square in the xz plane, counter-clockwise seen from above: perimeter 40.</summary>
    public static readonly Vector3[] SquareCorners =
    {
        new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10),
    };

    /// <summary>A Bezier path whose segments are the straight edges of a polygon (handles at the thirds).</summary>
    public static BezierPath Polygon(IReadOnlyList<Vector3> corners, bool closed, PathSpace space = PathSpace.XYZ)
    {
        var path = new BezierPath(corners, closed, space);
        for (int s = 0; s < path.NumSegments; s++)
        {
            var a = corners[s];
            var b = corners[(s + 1) % corners.Count];
            path.SetControlPoint(2 * s, a + (b - a) / 3f);
            path.SetControlPoint(2 * s + 1, a + (b - a) * (2f / 3f));
        }

        return path;
    }

    public static VertexPath Square(bool closed = true) => new(Polygon(SquareCorners, closed), null);

    /// <summary>A smooth path through anchors on a semicircle of radius 10 about the origin, in the xz plane.</summary>
    public static BezierPath Semicircle()
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI * i / 4f;
            anchors.Add(new Vector3(10f * MathF.Cos(a), 0f, 10f * MathF.Sin(a)));
        }

        return new BezierPath(anchors, false, PathSpace.XZ);
    }

    /// <summary>A wandering 3D polyline that folds back near itself now and then: hard for a pruned search.</summary>
    public static List<Vector3> RandomWalk(int count, int seed)
    {
        var random = new GameRandom(seed);
        var points = new List<Vector3>(count);
        var p = Vector3.Zero;
        float heading = 0f;
        for (int i = 0; i < count; i++)
        {
            points.Add(p);
            heading += random.Range(-0.6f, 0.6f);
            p += new Vector3(MathF.Cos(heading), random.Range(-0.2f, 0.2f), MathF.Sin(heading)) * random.Range(0.2f, 1.5f);
        }

        return points;
    }

    /// <summary>Every segment tried, same arithmetic as the search, lowest index on ties.</summary>
    public static (Vector3 Point, float Distance) BruteForceClosest(VertexPath path, Vector3 q)
    {
        int n = path.NumPoints;
        int segments = path.IsClosedLoop ? n : n - 1;
        var cumulative = path.CumulativeLengthAtEachVertex;
        float best = float.PositiveInfinity;
        var bestPoint = path.GetPoint(0);
        float bestDistance = 0f;
        for (int s = 0; s < segments; s++)
        {
            var a = path.GetPoint(s);
            var b = path.GetPoint((s + 1) % n);
            var d = b - a;
            float l2 = d.LengthSquared();
            float u = l2 > 0f ? Vector3.Dot(q - a, d) / l2 : 0f;
            Vector3 p = u <= 0f ? a : u >= 1f ? b : a + d * u;
            float d2 = Vector3.DistanceSquared(q, p);
            if (d2 < best)
            {
                best = d2;
                bestPoint = p;
                float start = cumulative[s];
                float end = s + 1 < n ? cumulative[s + 1] : path.Length;
                bestDistance = u <= 0f ? start : u >= 1f ? end : start + (end - start) * u;
            }
        }

        return (bestPoint, bestDistance);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
