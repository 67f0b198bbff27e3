using System.Numerics;
using Engine.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view volume, so meshes wholly outside it are not sent to the GPU: a level's
/// scenery spreads far round the track, and most of it is off screen at any moment.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <param name="worldToClip">World to clip space, row-vector convention (world to camera times projection),
    /// with clip depth from -w at the near plane to +w at the far one.</param>
    public ViewFrustum(in Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(w + x);
        _right = Normalized(w - x);
        _bottom = Normalized(w + y);
        _top = Normalized(w - y);
        _near = Normalized(w + z);
        _far = Normalized(w - z);
    }

    /// <summary>
    /// False only when the sphere round <paramref name="localBounds"/>, placed by <paramref name="localToWorld"/>,
    /// lies wholly outside one of the planes; a mesh that might show is always drawn.
    /// </summary>
    public bool MayShow(in Bounds localBounds, in Matrix4x4 localToWorld)
    {
        var centre = Vector3.Transform(localBounds.Center, localToWorld);
        float scale = MathF.Max(
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
            MathF.Max(
                new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(),
                new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
        float radius = localBounds.Extents.Length() * scale;
        return Inside(_left, centre, radius) && Inside(_right, centre, radius) &&
               Inside(_bottom, centre, radius) && Inside(_top, centre, radius) &&
               Inside(_near, centre, radius) && Inside(_far, centre, radius);
    }

    private static bool Inside(Vector4 plane, Vector3 centre, float radius) =>
        plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W >= -radius;

    private static Vector4 Normalized(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
