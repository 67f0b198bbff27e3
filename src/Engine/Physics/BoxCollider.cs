/*
 * Gives physics a box that can be oriented freely, tested in the box's own axes so that each query
 * becomes a per-axis comparison. Refresh turns the local center and size into a world center,
 * three rotated axes and half lengths, plus the world bounds. CollideSphere and RaycastShape only
 * read that cached state, so Refresh has to run after the transform or the box changes and before
 * either query. Both project their input onto the axes, work with plain coordinates there, and
 * build normals back from the same axes.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A solid box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space, so the box
/// turns and stretches with the object. A newly added box is the unit cube.
/// </summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    private Vector3 _worldCenter;
    private Vector3 _axisX = Vector3.UnitX;
    private Vector3 _axisY = Vector3.UnitY;
    private Vector3 _axisZ = Vector3.UnitZ;
    private Vector3 _half;

    public Vector3 Center
    {
        get => _center;
        set => _center = ShapeMath.IsFinite(value) ? value : Vector3.Zero;
    }

    /// <summary>Edge lengths in local units; negative components count as their absolute value.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = SaneSize(value);
    }

    protected internal override void Awake()
    {
        // The setter already cleans sizes, so this catches field values that did not pass through
        // it. NaN differs from itself, so a NaN size also enters the branch.
        if (SaneSize(_size) != _size)
        {
            Log.Error($"BoxCollider on '{Name}': size {_size} must be finite and not negative; using {SaneSize(_size)}");
            _size = SaneSize(_size);
        }

        if (!ShapeMath.IsFinite(_center))
        {
            Log.Error($"BoxCollider on '{Name}': center {_center} is not a finite point; using (0, 0, 0)");
            _center = Vector3.Zero;
        }
    }

    // What the world shape was last worked out from: the transform's change count and the box's own values.
    private int _refreshedAt = -1;
    private Vector3 _refreshedCenter;
    private Vector3 _refreshedSize;

    internal override void Refresh()
    {
        var t = Transform;
        if (_refreshedAt == t.WorldChanges && MathUtil.SameBits(_refreshedCenter, _center) && MathUtil.SameBits(_refreshedSize, _size))
        {
            return;
        }

        // Reached only when an input changed, so a resting box keeps its version count.
        ShapeVersion++;
        _refreshedAt = t.WorldChanges;
        _refreshedCenter = _center;
        _refreshedSize = _size;
        var rotation = t.Rotation;
        _worldCenter = t.TransformPoint(_center);
        _axisX = MathUtil.Rotate(rotation, Vector3.UnitX);
        _axisY = MathUtil.Rotate(rotation, Vector3.UnitY);
        _axisZ = MathUtil.Rotate(rotation, Vector3.UnitZ);
        // The absolute value keeps half lengths positive under a mirroring scale; the clamps in
        // the queries need -_half to be no greater than _half.
        _half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        // Each axis adds its reach along the world axes. A unit cube turned 45° about z reaches
        // 0.707 × 0.5 twice along x, about 0.707.
        var extents = Vector3.Abs(_axisX) * _half.X + Vector3.Abs(_axisY) * _half.Y + Vector3.Abs(_axisZ) * _half.Z;
        BoundsMin = _worldCenter - extents;
        BoundsMax = _worldCenter + extents;
    }

    internal override void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output)
    {
        var d = center - _worldCenter;
        var local = new Vector3(Vector3.Dot(d, _axisX), Vector3.Dot(d, _axisY), Vector3.Dot(d, _axisZ));
        var clamped = Vector3.Clamp(local, -_half, _half);
        // Counts the axes on which the centre lies beyond the box: 0 is inside, 1 is over a face,
        // 2 or 3 is nearest an edge or corner.
        int outside = (clamped.X != local.X ? 1 : 0) + (clamped.Y != local.Y ? 1 : 0) + (clamped.Z != local.Z ? 1 : 0);
        if (outside == 0)
        {
            // Centre inside: leave through the nearest face.
            var depth = _half - Vector3.Abs(local);
            // The smallest depth wins; ties go to X, then Y.
            int axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
            float sign = local[axis] >= 0f ? 1f : -1f;
            var normal = Axis(axis) * sign;
            // With half length 0.5, local 0.4 and radius 0.2, the depth is 0.1 and the separation
            // -0.3: the ball must move that far to clear the face.
            float separation = -depth[axis] - radius;
            output.Add(new ShapeContact(center + normal * depth[axis], normal, separation, ContactFeature.Face));
            return;
        }

        var surface = _worldCenter + _axisX * clamped.X + _axisY * clamped.Y + _axisZ * clamped.Z;
        if (outside == 1)
        {
            // Over a face: measure along that face's axis alone, which stays exact for a ball resting on the box.
            int axis = clamped.X != local.X ? 0 : clamped.Y != local.Y ? 1 : 2;
            float sign = local[axis] >= 0f ? 1f : -1f;
            float separation = MathF.Abs(local[axis]) - _half[axis] - radius;
            if (separation < margin)
            {
                output.Add(new ShapeContact(surface, Axis(axis) * sign, separation, ContactFeature.Face));
            }

            return;
        }

        var away = center - surface;
        float distance = away.Length();
        float gap = distance - radius;
        // A zero distance would leave no direction to divide out for the normal.
        if (gap < margin && distance > 0f)
        {
            output.Add(new ShapeContact(surface, away / distance, gap, ContactFeature.Edge));
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var d = origin - _worldCenter;
        var o = new Vector3(Vector3.Dot(d, _axisX), Vector3.Dot(d, _axisY), Vector3.Dot(d, _axisZ));
        var dir = new Vector3(Vector3.Dot(direction, _axisX), Vector3.Dot(direction, _axisY), Vector3.Dot(direction, _axisZ));
        distance = 0f;
        normal = -direction;
        // A ray starting inside or on the surface hits at distance 0, with the normal facing back
        // along the ray.
        if (Vector3.Clamp(o, -_half, _half) == o)
        {
            return true;
        }

        // The ray's stretch inside all slabs so far; starting at 0 rejects a box lying behind the
        // origin.
        float tMin = 0f;
        float tMax = maxDistance;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = dir[axis];
            float h = _half[axis];
            // Nearly parallel to this slab: the ray misses if it starts outside it, otherwise the
            // slab sets no limit and division is avoided.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h)
                {
                    return false;
                }

                continue;
            }

            // From -3 towards +x with half length 1, the crossings are 2 and 4, entering by the
            // negative face. Coming from +3 they swap, and so does the sign.
            float t1 = (-h - oa) / da;
            float t2 = (h - oa) / da;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            // The latest entry decides the face hit. The second test lets a first entry at exactly
            // 0 count; later ties keep the earlier axis.
            if (t1 > tMin || enterAxis < 0 && t1 >= tMin)
            {
                tMin = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        if (enterAxis < 0)
        {
            return false;
        }

        distance = tMin;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }

    private Vector3 Axis(int index) => index == 0 ? _axisX : index == 1 ? _axisY : _axisZ;

    private static Vector3 SaneSize(Vector3 value) => ShapeMath.IsFinite(value) ? Vector3.Abs(value) : Vector3.One;
}
