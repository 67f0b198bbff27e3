using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Physics;

/// <summary>
/// A ball around <see cref="Center"/> (in the object's local space). The radius grows with the largest axis of the
/// object's scale. On a <see cref="Rigidbody"/> it is the body's solid shape.
/// </summary>
public sealed class SphereCollider : Collider
{
    [ValidRange(Min = 0)]
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private Vector3 _center;

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    /// <summary>World centre minus the body's position, fixed for the length of one step.</summary>
    internal Vector3 BodyOffset;

    /// <summary>Radius in local units, 0 and up.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = SaneRadius(value);
    }

    public Vector3 Center
    {
        get => _center;
        set => _center = ShapeMath.IsFinite(value) ? value : Vector3.Zero;
    }

    protected internal override void Awake()
    {
        if (SaneRadius(_radius) != _radius)
        {
            Log.Error($"SphereCollider on '{Name}': radius {_radius} must be 0 or more; using {SaneRadius(_radius)}");
            _radius = SaneRadius(_radius);
        }

        if (!ShapeMath.IsFinite(_center))
        {
            Log.Error($"SphereCollider on '{Name}': center {_center} is not a finite point; using (0, 0, 0)");
            _center = Vector3.Zero;
        }
    }

    // What the world ball was last worked out from: the transform's change count and the ball's own values; a
    // move by the solver (not through the transform) forgets it.
    private int _refreshedAt = -1;
    private float _refreshedRadius;
    private Vector3 _refreshedCenter;

    internal override void Refresh()
    {
        var t = Transform;
        if (_refreshedAt == t.WorldChanges && MathUtil.SameBits(_refreshedRadius, _radius) && MathUtil.SameBits(_refreshedCenter, _center))
        {
            return;
        }

        WorldRadius = _radius * ShapeMath.MaxAbsComponent(t.LossyScale);
        MoveTo(t.TransformPoint(_center));
        _refreshedAt = t.WorldChanges;
        _refreshedRadius = _radius;
        _refreshedCenter = _center;
    }

    /// <summary>Puts the ball at a new world centre (the solver moves bodies without going through transforms).</summary>
    internal void MoveTo(Vector3 worldCenter)
    {
        _refreshedAt = -1;
        WorldCenter = worldCenter;
        var r = new Vector3(WorldRadius);
        BoundsMin = worldCenter - r;
        BoundsMax = worldCenter + r;
    }

    internal override void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output)
    {
        var d = center - WorldCenter;
        float distance = d.Length();
        float separation = distance - radius - WorldRadius;
        if (!(separation < margin))
        {
            return;
        }

        // Two balls on the very same centre: push apart upwards rather than along no direction at all.
        var normal = distance > 1e-7f ? d / distance : Vector3.UnitY;
        output.Add(new ShapeContact(WorldCenter + normal * WorldRadius, normal, separation, ContactFeature.Smooth));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);

    private static float SaneRadius(float value) => float.IsFinite(value) && value > 0f ? value : 0f;
}
