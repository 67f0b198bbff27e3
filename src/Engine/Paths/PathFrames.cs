using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// Per-vertex normals. A flat path's normal is its plane's normal, so a road built on it lies in the plane; a 3D
/// path carries a rotation-minimising frame (it twists no more than the curve forces it to), started as close to
/// the local up as the first tangent allows and, on a loop, spread evenly so it meets itself at the seam.
/// </summary>
internal static class PathFrames
{
    /// <summary>The up of a path in its local space: +y, or −z for an xy path (facing a camera that looks along +z).</summary>
    public static Vector3 LocalUp(PathSpace space) => space == PathSpace.XY ? -Vector3.UnitZ : Vector3.UnitY;

    public static void ComputeNormals(
        ReadOnlySpan<Vector3> points,
        ReadOnlySpan<Vector3> tangents,
        bool closed,
        PathSpace space,
        float globalAngleDegrees,
        Span<Vector3> normals)
    {
        int n = points.Length;
        if (n == 0)
        {
            return;
        }

        if (space != PathSpace.XYZ)
        {
            normals.Fill(LocalUp(space));
            return;
        }

        normals[0] = NormalClosestToUp(tangents[0], Vector3.UnitY);
        for (int i = 0; i + 1 < n; i++)
        {
            normals[i + 1] = Propagate(points[i], tangents[i], normals[i], points[i + 1], tangents[i + 1]);
        }

        if (closed && n > 1)
        {
            SpreadSeamTwist(points, tangents, normals);
        }

        if (globalAngleDegrees != 0f)
        {
            float angle = globalAngleDegrees * MathUtil.Deg2Rad;
            for (int i = 0; i < n; i++)
            {
                normals[i] = Orthonormal(RotateAbout(normals[i], tangents[i], angle), tangents[i]);
            }
        }
    }

    /// <summary>The unit vector perpendicular to the tangent that is nearest the given up.</summary>
    public static Vector3 NormalClosestToUp(Vector3 tangent, Vector3 up)
    {
        // Running straight along up, any perpendicular will do, as long as it is always the same one.
        if (TryPerpendicularTowards(up, tangent, out var normal) ||
            TryPerpendicularTowards(Vector3.UnitZ, tangent, out normal) ||
            TryPerpendicularTowards(Vector3.UnitX, tangent, out normal))
        {
            return normal;
        }

        return up;
    }

    /// <summary>Makes v perpendicular to the unit tangent and unit length, falling back to the up-nearest normal.</summary>
    public static Vector3 Orthonormal(Vector3 v, Vector3 tangent)
    {
        var p = v - tangent * Vector3.Dot(v, tangent);
        float l2 = p.LengthSquared();
        if (l2 < 1e-12f || !float.IsFinite(l2))
        {
            return NormalClosestToUp(tangent, Vector3.UnitY);
        }

        return p / MathF.Sqrt(l2);
    }

    private static bool TryPerpendicularTowards(Vector3 towards, Vector3 tangent, out Vector3 normal)
    {
        // t × (u × t) is u with its component along t removed.
        var p = Vector3.Cross(tangent, Vector3.Cross(towards, tangent));
        float l2 = p.LengthSquared();
        if (l2 < 1e-12f || !float.IsFinite(l2))
        {
            normal = default;
            return false;
        }

        normal = p / MathF.Sqrt(l2);
        return true;
    }

    /// <summary>Rodrigues' rotation of v about a unit axis by an angle in radians.</summary>
    private static Vector3 RotateAbout(Vector3 v, Vector3 axis, float radians)
    {
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        return v * cos + Vector3.Cross(axis, v) * sin + axis * (Vector3.Dot(axis, v) * (1f - cos));
    }

    /// <summary>Carries a normal from one vertex to the next by two reflections (the double reflection method).</summary>
    private static Vector3 Propagate(Vector3 x0, Vector3 t0, Vector3 n0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        float c1 = Vector3.Dot(v1, v1);
        if (c1 <= 0f)
        {
            return Orthonormal(n0, t1);
        }

        var nL = n0 - v1 * (2f / c1 * Vector3.Dot(v1, n0));
        var tL = t0 - v1 * (2f / c1 * Vector3.Dot(v1, t0));
        var v2 = t1 - tL;
        float c2 = Vector3.Dot(v2, v2);
        var n1 = c2 <= 0f ? nL : nL - v2 * (2f / c2 * Vector3.Dot(v2, nL));
        return Orthonormal(n1, t1);
    }

    /// <summary>
    /// A frame carried once round a loop comes back turned about the tangent; undo that turn gradually, in
    /// proportion to the distance along the loop, so the last vertex hands over smoothly to the first.
    /// </summary>
    private static void SpreadSeamTwist(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> tangents, Span<Vector3> normals)
    {
        int n = points.Length;
        var arrived = Propagate(points[n - 1], tangents[n - 1], normals[n - 1], points[0], tangents[0]);
        float twist = MathF.Atan2(Vector3.Dot(tangents[0], Vector3.Cross(normals[0], arrived)), Vector3.Dot(normals[0], arrived));
        if (twist == 0f)
        {
            return;
        }

        float total = Vector3.Distance(points[n - 1], points[0]);
        for (int i = 0; i + 1 < n; i++)
        {
            total += Vector3.Distance(points[i], points[i + 1]);
        }

        if (total <= 0f)
        {
            return;
        }

        float along = 0f;
        for (int i = 1; i < n; i++)
        {
            along += Vector3.Distance(points[i - 1], points[i]);
            normals[i] = Orthonormal(RotateAbout(normals[i], tangents[i], -twist * (along / total)), tangents[i]);
        }
    }
}
