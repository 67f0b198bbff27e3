using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// Turns Bezier segments into a polyline: every anchor becomes a vertex, and between anchors a vertex is added
/// wherever the curve has turned by more than the angle error since the previous vertex (and lies at least the
/// minimum spacing away from it). Straight stretches therefore cost two vertices, tight bends many.
/// </summary>
internal static class BezierSampler
{
    /// <summary>Fine steps per segment are bounded so that huge or degenerate input cannot stall a build.</summary>
    private const int MaxStepsPerSegment = 20000;

    /// <summary>Points closer than this (squared) are one vertex.</summary>
    private const float SamePointDistanceSquared = 1e-12f;

    public static void Sample(
        List<Vector3> anchors,
        List<Vector3> controls,
        bool closed,
        float maxAngleError,
        float minVertexSpacing,
        List<Vector3> points,
        List<Vector3> tangents)
    {
        points.Clear();
        tangents.Clear();
        int n = anchors.Count;
        if (n == 0)
        {
            return;
        }

        int segments = BezierPath.SegmentCount(n, closed);
        points.Add(anchors[0]);
        tangents.Add(Vector3.Zero);
        float maxTurn = maxAngleError * MathUtil.Deg2Rad;
        float minSpacingSquared = minVertexSpacing * minVertexSpacing;

        for (int s = 0; s < segments; s++)
        {
            var a0 = anchors[s];
            var c0 = controls[2 * s];
            var c1 = controls[2 * s + 1];
            var a1 = anchors[(s + 1) % n];

            // The segment's start anchor is already the last vertex: blend its tangent with the way out.
            var outgoing = StartDirection(a0, c0, c1, a1);
            int startIndex = points.Count - 1;
            tangents[startIndex] = MathUtil.NormalizeSafe(tangents[startIndex] + outgoing);

            int steps = StepCount(a0, c0, c1, a1, maxAngleError);
            var previous = a0;
            float previousT = 0f;
            var previousDirection = Vector3.Zero;
            float turned = 0f;
            int interiorAdded = 0;
            for (int j = 1; j < steps; j++)
            {
                float t = (float)j / steps;
                var p = Evaluate(a0, c0, c1, a1, t);
                var step = p - previous;
                float stepLengthSquared = step.LengthSquared();
                if (stepLengthSquared <= 0f)
                {
                    continue;
                }

                var direction = step / MathF.Sqrt(stepLengthSquared);
                if (previousDirection != Vector3.Zero)
                {
                    // Turning is summed one way or the other, so an S-bend counts both of its bends. For the
                    // small angle between two fine steps the chord between their unit directions is the angle.
                    turned += Vector3.Distance(direction, previousDirection);
                }

                if (turned > maxTurn)
                {
                    // The turn went past the limit where this step began: the vertex goes there, so no
                    // stretch between vertices turns by more than the limit (unless a single step does).
                    float fromLastVertex = Vector3.DistanceSquared(previous, points[^1]);
                    if (fromLastVertex >= minSpacingSquared && fromLastVertex > SamePointDistanceSquared)
                    {
                        var derivative = Derivative(a0, c0, c1, a1, previousT);
                        points.Add(previous);
                        tangents.Add(derivative.LengthSquared() > 0f ? Vector3.Normalize(derivative) : direction);
                        turned = 0f;
                        interiorAdded++;
                    }
                }

                previous = p;
                previousT = t;
                previousDirection = direction;
            }

            // The end anchor: drop a sample that would sit closer to it than the minimum spacing.
            if (interiorAdded > 0 && Vector3.DistanceSquared(a1, points[^1]) < minSpacingSquared)
            {
                points.RemoveAt(points.Count - 1);
                tangents.RemoveAt(tangents.Count - 1);
            }

            var incoming = EndDirection(a0, c0, c1, a1);
            if (Vector3.DistanceSquared(a1, points[^1]) <= SamePointDistanceSquared)
            {
                tangents[^1] = MathUtil.NormalizeSafe(tangents[^1] + incoming);
            }
            else
            {
                points.Add(a1);
                tangents.Add(incoming);
            }
        }

        if (closed && points.Count > 1 &&
            Vector3.DistanceSquared(points[^1], points[0]) <= SamePointDistanceSquared)
        {
            // The loop came back to its first vertex; the seam segment closes it instead.
            tangents[0] = MathUtil.NormalizeSafe(tangents[0] + tangents[^1]);
            points.RemoveAt(points.Count - 1);
            tangents.RemoveAt(tangents.Count - 1);
        }

        FillMissingTangents(points, tangents, closed);
    }

    public static Vector3 Evaluate(Vector3 a0, Vector3 c0, Vector3 c1, Vector3 a1, float t)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return a0 * (uu * u) + c0 * (3f * uu * t) + c1 * (3f * u * tt) + a1 * (tt * t);
    }

    private static Vector3 Derivative(Vector3 a0, Vector3 c0, Vector3 c1, Vector3 a1, float t)
    {
        float u = 1f - t;
        return (c0 - a0) * (3f * u * u) + (c1 - c0) * (6f * u * t) + (a1 - c1) * (3f * t * t);
    }

    /// <summary>The direction the curve leaves its start in, even where the first handle has zero length.</summary>
    private static Vector3 StartDirection(Vector3 a0, Vector3 c0, Vector3 c1, Vector3 a1)
    {
        var d = c0 - a0;
        if (d.LengthSquared() <= SamePointDistanceSquared)
        {
            d = c1 - a0;
        }

        if (d.LengthSquared() <= SamePointDistanceSquared)
        {
            d = a1 - a0;
        }

        return MathUtil.NormalizeSafe(d);
    }

    private static Vector3 EndDirection(Vector3 a0, Vector3 c0, Vector3 c1, Vector3 a1)
    {
        var d = a1 - c1;
        if (d.LengthSquared() <= SamePointDistanceSquared)
        {
            d = a1 - c0;
        }

        if (d.LengthSquared() <= SamePointDistanceSquared)
        {
            d = a1 - a0;
        }

        return MathUtil.NormalizeSafe(d);
    }

    /// <summary>
    /// Enough fine steps that no single step turns by more than about an eighth of the angle error: the curve's
    /// direction stays within the cone of its control polygon's legs, so their turning bounds the curve's.
    /// </summary>
    private static int StepCount(Vector3 a0, Vector3 c0, Vector3 c1, Vector3 a1, float maxAngleError)
    {
        var l0 = c0 - a0;
        var l1 = c1 - c0;
        var l2 = a1 - c1;
        float turn = MathUtil.Angle(l0, l1) + MathUtil.Angle(l1, l2) + MathUtil.Angle(l0, l2);
        float steps = 8f + 8f * turn / maxAngleError;
        return steps >= MaxStepsPerSegment ? MaxStepsPerSegment : (int)MathF.Ceiling(steps);
    }

    /// <summary>Vertices whose curve had no direction (all handles collapsed) take the chord through their neighbours.</summary>
    private static void FillMissingTangents(List<Vector3> points, List<Vector3> tangents, bool closed)
    {
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            if (tangents[i] != Vector3.Zero)
            {
                continue;
            }

            var prev = i > 0 ? points[i - 1] : (closed ? points[n - 1] : points[i]);
            var next = i < n - 1 ? points[i + 1] : (closed ? points[0] : points[i]);
            var chord = MathUtil.NormalizeSafe(next - prev);
            tangents[i] = chord == Vector3.Zero ? MathUtil.Forward : chord;
        }
    }
}
