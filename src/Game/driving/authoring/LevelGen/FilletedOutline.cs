using System.Globalization;
using System.Numerics;

namespace _Project;

/// <summary>
/// A closed outline made of straight edges and circular arcs: a polygon whose every corner is rounded by an arc
/// that touches both edges, so the curve turns smoothly everywhere and its tightest bend is the smallest corner
/// radius. As Bezier data, each straight edge is one segment and each arc one segment per quarter turn (the
/// standard cubic approximation of a circle, off by less than 0.03 % of the radius).
/// </summary>
internal sealed class FilletedOutline
{
    private const float Straight = 1e-4f;      // turns below this (radians) are no corner
    private const float SameAnchor = 1e-3f;    // an arc end this close to the next arc's start meets it
    private const float FitSlack = 1e-3f;      // rounding room when two arcs share an edge

    private FilletedOutline(List<Vector2> anchors, List<Vector2> controls, float[] radii)
    {
        Anchors = anchors;
        Controls = controls;
        Radii = radii;
    }

    /// <summary>Segment s runs from anchor s to anchor s + 1 (the last back to anchor 0).</summary>
    public List<Vector2> Anchors { get; }

    /// <summary>Two per segment: 2s after its start, 2s + 1 before its end.</summary>
    public List<Vector2> Controls { get; }

    /// <summary>The arc radius each corner got (0 for a corner that does not turn).</summary>
    public float[] Radii { get; }

    /// <summary>
    /// Rounds the polygon's corners. <paramref name="problem"/> names the first corner that cannot be built: fewer
    /// than three corners, two corners on one spot, or fixed radii too large for the edges between them.
    /// </summary>
    public static FilletedOutline? Build(IReadOnlyList<TrackCorner> corners, float tightRadius, out string problem)
    {
        problem = string.Empty;
        int n = corners.Count;
        if (n < 3)
        {
            problem = $"an outline needs at least 3 corners, not {n}";
            return null;
        }

        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = new Vector2(corners[i].X, corners[i].Z);
        }

        var turn = new float[n];
        var tangentLength = new float?[n];
        for (int i = 0; i < n; i++)
        {
            var before = p[i] - p[(i + n - 1) % n];
            var after = p[(i + 1) % n] - p[i];
            if (before.LengthSquared() < 1e-8f || after.LengthSquared() < 1e-8f)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"corner {i} at ({p[i].X}, {p[i].Y}) lies on its neighbour");
                return null;
            }

            var din = Vector2.Normalize(before);
            var dout = Vector2.Normalize(after);
            turn[i] = MathF.Atan2((din.X * dout.Y) - (din.Y * dout.X), Vector2.Dot(din, dout));
            float radius = corners[i].Radius > 0f ? corners[i].Radius : corners[i].TightFactor * tightRadius;
            if (MathF.Abs(turn[i]) < Straight)
            {
                tangentLength[i] = 0f;
            }
            else if (!corners[i].IsRound)
            {
                tangentLength[i] = radius * MathF.Tan(MathF.Abs(turn[i]) / 2f);
            }
        }

        var t = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (tangentLength[i] is { } fixedLength)
            {
                t[i] = fixedLength;
                continue;
            }

            // A round corner takes what its two edges leave it: all of an edge whose other end is sharp, half of
            // one shared with another round corner.
            t[i] = MathF.Min(
                Share(Vector2.Distance(p[(i + n - 1) % n], p[i]), tangentLength[(i + n - 1) % n]),
                Share(Vector2.Distance(p[i], p[(i + 1) % n]), tangentLength[(i + 1) % n]));
        }

        var radii = new float[n];
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            float edge = Vector2.Distance(p[i], p[next]);
            if (t[i] + t[next] > edge + FitSlack || t[i] < 0f)
            {
                problem = string.Create(CultureInfo.InvariantCulture,
                    $"corners {i} and {next}: their arcs need {t[i] + t[next]:0.##} units of the {edge:0.##}-unit edge between them");
                return null;
            }

            radii[i] = MathF.Abs(turn[i]) < Straight ? 0f : t[i] / MathF.Tan(MathF.Abs(turn[i]) / 2f);
        }

        // Pieces chain end to start: arc, straight, arc... Each piece's start is an anchor.
        var anchors = new List<Vector2>();
        var controls = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            var din = Vector2.Normalize(p[i] - p[(i + n - 1) % n]);
            var dout = Vector2.Normalize(p[next] - p[i]);
            var end = p[i] + (dout * t[i]);
            if (radii[i] > 0f)
            {
                AddArc(anchors, controls, p[i] - (din * t[i]), din, turn[i], radii[i]);
            }

            // The straight edge to the next corner's arc; nothing when the two arcs meet.
            var nextStart = p[next] - (dout * t[next]);
            if (Vector2.Distance(end, nextStart) > SameAnchor)
            {
                anchors.Add(end);
                controls.Add(Vector2.Lerp(end, nextStart, 1f / 3f));
                controls.Add(Vector2.Lerp(end, nextStart, 2f / 3f));
            }
        }

        return new FilletedOutline(anchors, controls, radii);
    }

    private static float Share(float edge, float? other) => other is { } fixedLength ? edge - fixedLength : edge / 2f;

    /// <summary>Appends the arc from <paramref name="start"/>, leaving along <paramref name="direction"/>, turning by <paramref name="turn"/>.</summary>
    private static void AddArc(List<Vector2> anchors, List<Vector2> controls, Vector2 start, Vector2 direction, float turn, float radius)
    {
        float side = MathF.Sign(turn);
        var left = new Vector2(-direction.Y, direction.X);
        var centre = start + (left * (side * radius));
        int pieces = (int)MathF.Ceiling((MathF.Abs(turn) / (MathF.PI / 2f)) - 1e-4f);
        float step = turn / pieces;
        float handle = 4f / 3f * MathF.Tan(MathF.Abs(step) / 4f) * radius;
        float angle = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
        var from = start;
        for (int k = 1; k <= pieces; k++)
        {
            float a = angle + (step * k);
            var to = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            anchors.Add(from);
            controls.Add(from + (Tangent(from - centre, side) * handle));
            controls.Add(to - (Tangent(to - centre, side) * handle));
            from = to;
        }
    }

    private static Vector2 Tangent(Vector2 fromCentre, float side) =>
        Vector2.Normalize(new Vector2(-fromCentre.Y, fromCentre.X) * side);

}
