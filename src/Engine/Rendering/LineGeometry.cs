using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Turns a polyline into triangles of a flat ribbon that faces the viewer: a quad per segment, and a disc at each
/// end and at every joint that turns, so thick lines show no notches where segments meet.
/// </summary>
public static class LineGeometry
{
    public const int DiscSegments = 10;

    /// <summary>Joints that turn by less than this (cosine of about 8 degrees) need no disc: the quads already meet.</summary>
    private const float StraightCosine = 0.99f;

    /// <summary>
    /// Appends triangle corners (three per triangle) to <paramref name="output"/>. The ribbon faces
    /// <paramref name="eye"/>, or, for an orthographic view, faces against <paramref name="viewForward"/>.
    /// </summary>
    public static void Build(ReadOnlySpan<Vector3> points, float width, Vector3 eye, Vector3 viewForward, bool orthographic,
        List<Vector3> output)
    {
        if (points.Length == 0 || !(width > 0f))
        {
            return;
        }

        float half = width * 0.5f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var along = b - a;
            var toEye = ToEye((a + b) * 0.5f, eye, viewForward, orthographic);
            var side = Vector3.Cross(along, toEye);
            float length = side.Length();
            if (length < 1e-12f)
            {
                continue; // zero length, or seen end-on: nothing to draw between the discs
            }

            side *= half / length;
            output.Add(a - side);
            output.Add(a + side);
            output.Add(b + side);
            output.Add(a - side);
            output.Add(b + side);
            output.Add(b - side);
        }

        for (int i = 0; i < points.Length; i++)
        {
            if (i > 0 && i < points.Length - 1 && IsStraight(points[i - 1], points[i], points[i + 1]))
            {
                continue;
            }

            AddDisc(points[i], half, ToEye(points[i], eye, viewForward, orthographic), output);
        }
    }

    private static Vector3 ToEye(Vector3 at, Vector3 eye, Vector3 viewForward, bool orthographic) =>
        orthographic ? -viewForward : eye - at;

    private static bool IsStraight(Vector3 before, Vector3 at, Vector3 after)
    {
        var d0 = at - before;
        var d1 = after - at;
        float l = d0.Length() * d1.Length();
        return l > 1e-12f && Vector3.Dot(d0, d1) / l >= StraightCosine;
    }

    private static void AddDisc(Vector3 centre, float radius, Vector3 toEye, List<Vector3> output)
    {
        float l = toEye.Length();
        if (l < 1e-12f)
        {
            return;
        }

        var n = toEye / l;
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n)) * radius;
        var v = Vector3.Cross(n, u);
        var previous = centre + u;
        for (int k = 1; k <= DiscSegments; k++)
        {
            float angle = 2f * MathF.PI * k / DiscSegments;
            var (sin, cos) = MathF.SinCos(angle);
            var next = centre + u * cos + v * sin;
            output.Add(centre);
            output.Add(previous);
            output.Add(next);
            previous = next;
        }
    }
}
