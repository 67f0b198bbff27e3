using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A fence: a chain of points in the object's local xy plane, each pair joined by a wall that runs endlessly
/// along the object's z axis. Walls have no thickness unless <see cref="EdgeRadius"/> gives them some; a ball is
/// kept on the side it comes from. A newly added edge is one unit segment along x.
/// </summary>
public sealed class EdgeCollider2D : Collider
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];
    [SerializeField] private float _edgeRadius;

    // Corner points in world space, with their component along the wall axis removed: the fence is the same in
    // every slice across that axis, so all tests run in the plane through the origin that is square to it.
    private Vector3[] _flat = [];
    private int _flatCount;
    private Vector3 _axis = Vector3.UnitZ;

    /// <summary>The chain's points in local xy; n points make n − 1 walls (repeat the first point to close it).</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    public int PointCount => _points.Length;

    /// <summary>Half thickness of every wall, in world units, 0 and up.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set => _edgeRadius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Replaces the points (copied; the previous storage is reused when the count is unchanged, so refitting a
    /// fence every frame allocates nothing). Points that are not finite refuse the whole set.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
            {
                Log.Error($"EdgeCollider2D on '{Name}': point {i} ({points[i]}) is not finite; the points are left as they were");
                return;
            }
        }

        if (_points.Length != points.Length)
        {
            _points = new Vector2[points.Length];
        }

        points.CopyTo(_points);
    }

    protected internal override void Awake()
    {
        _points ??= [];
        for (int i = 0; i < _points.Length; i++)
        {
            if (!float.IsFinite(_points[i].X) || !float.IsFinite(_points[i].Y))
            {
                Log.Error($"EdgeCollider2D on '{Name}': points[{i}] {_points[i]} is not finite; using (0, 0)");
                _points[i] = Vector2.Zero;
            }
        }

        if (!(float.IsFinite(_edgeRadius) && _edgeRadius >= 0f))
        {
            Log.Error($"EdgeCollider2D on '{Name}': edgeRadius {_edgeRadius} must be 0 or more; using 0");
            _edgeRadius = 0f;
        }
    }

    internal override void Refresh()
    {
        ShapeVersion++;
        var t = Transform;
        var matrix = t.LocalToWorldMatrix;
        _axis = MathUtil.Rotate(t.Rotation, Vector3.UnitZ);
        if (_flat.Length < _points.Length)
        {
            _flat = new Vector3[_points.Length];
        }

        _flatCount = _points.Length;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < _flatCount; i++)
        {
            var world = MathUtil.TransformPoint(new Vector3(_points[i], 0f), matrix);
            _flat[i] = world - _axis * Vector3.Dot(world, _axis);
            min = Vector3.Min(min, _flat[i]);
            max = Vector3.Max(max, _flat[i]);
        }

        if (_flatCount < 2)
        {
            BoundsMin = new Vector3(float.PositiveInfinity);
            BoundsMax = new Vector3(float.NegativeInfinity);
            return;
        }

        var pad = new Vector3(_edgeRadius);
        min -= pad;
        max += pad;
        // Unbounded along every world axis the wall axis leans into.
        for (int axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(_axis[axis]) > 1e-6f)
            {
                min[axis] = float.NegativeInfinity;
                max[axis] = float.PositiveInfinity;
            }
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    internal override void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output)
    {
        float along = Vector3.Dot(center, _axis);
        var flat = center - _axis * along;
        for (int i = 0; i + 1 < _flatCount; i++)
        {
            var a = _flat[i];
            var b = _flat[i + 1];
            var closest = ShapeMath.ClosestPointOnSegment(flat, a, b, out float t);
            var away = flat - closest;
            float distance = away.Length();
            float separation = distance - radius - _edgeRadius;
            if (!(separation < margin))
            {
                continue;
            }

            Vector3 normal;
            if (distance > 1e-7f)
            {
                normal = away / distance;
            }
            else
            {
                // Centre right on the wall line: push to the wall's left-hand side.
                var side = Vector3.Cross(_axis, b - a);
                float length = side.Length();
                normal = length > 0f ? side / length : Vector3.UnitY;
            }

            var point = closest + _axis * along + normal * _edgeRadius;
            var feature = t > 0f && t < 1f ? ContactFeature.Face : ContactFeature.Edge;
            output.Add(new ShapeContact(point, normal, separation, feature));
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i + 1 < _flatCount; i++)
        {
            var a = _flat[i];
            var ab = _flat[i + 1] - a;
            var side = Vector3.Cross(ab, _axis);
            float sideLength = side.Length();
            if (sideLength <= 0f)
            {
                continue;
            }

            var wallNormal = side / sideLength;
            float closing = Vector3.Dot(direction, wallNormal);
            if (MathF.Abs(closing) < 1e-12f)
            {
                continue;
            }

            float t = Vector3.Dot(a - origin, wallNormal) / closing;
            if (t < 0f || t > best || found && t == best)
            {
                continue;
            }

            var hit = origin + direction * t;
            var hitFlat = hit - _axis * Vector3.Dot(hit, _axis);
            float u = Vector3.Dot(hitFlat - a, ab) / ab.LengthSquared();
            if (u < 0f || u > 1f)
            {
                continue;
            }

            found = true;
            best = t;
            normal = closing > 0f ? -wallNormal : wallNormal;
        }

        distance = found ? best : 0f;
        return found;
    }
}
