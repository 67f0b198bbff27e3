using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The shape of a scene object for physics: bodies bump into it, rays hit it, triggers notice it. A collider is
/// part of the world's physics while it is enabled on an active object. It belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its own object or an ancestor; without one it is static.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private PhysicsMaterial? _material;

    /// <summary>World box as of the last refresh; sides may be infinite, and min above max means empty.</summary>
    internal Vector3 BoundsMin = new(float.PositiveInfinity);
    internal Vector3 BoundsMax = new(float.NegativeInfinity);

    /// <summary>The body this collider moved with in the current step.</summary>
    internal Rigidbody? Body;

    internal bool Registered;
    internal bool WarnedNotSolid;

    /// <summary>
    /// Moves on whenever <see cref="Refresh"/> may have given the shape new world values (a ball's are compared
    /// as they are): a physics step at rest is repeated only while every shape's count stands.
    /// </summary>
    internal int ShapeVersion;

    /// <summary>A trigger is passed through: it only reports overlaps (<see cref="ITriggerHandler"/>).</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Friction and bounciness of the surface; null uses the world's <see cref="PhysicsWorld.DefaultMaterial"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The enabled body this collider belongs to (on its object or the nearest ancestor), or null.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>The world-space box around the shape (infinite along the axes in which the shape is unbounded).</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            if (!(BoundsMin.X <= BoundsMax.X && BoundsMin.Y <= BoundsMax.Y && BoundsMin.Z <= BoundsMax.Z))
            {
                return default;
            }

            var center = Vector3.Zero;
            var extents = Vector3.Zero;
            for (int axis = 0; axis < 3; axis++)
            {
                float lo = BoundsMin[axis];
                float hi = BoundsMax[axis];
                bool finite = float.IsFinite(lo) && float.IsFinite(hi);
                center[axis] = finite ? (lo + hi) * 0.5f : 0f;
                extents[axis] = finite ? (hi - lo) * 0.5f : float.PositiveInfinity;
            }

            return new Bounds { Center = center, Extents = extents };
        }
    }

    /// <summary>This collider alone against a ray, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !ShapeMath.IsFinite(ray.Origin) || !(maxDistance >= 0f))
        {
            return false;
        }

        Refresh();
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, out float distance, out var normal))
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = ray.GetPoint(distance),
            Normal = normal,
            Distance = distance,
            Collider = this,
            Rigidbody = FindBody(),
        };
        return true;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Registered: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>Recomputes the world-space shape and <see cref="BoundsMin"/>/<see cref="BoundsMax"/> from the transform.</summary>
    internal abstract void Refresh();

    /// <summary>Appends every place where a ball (centre, radius) comes within <paramref name="margin"/> of the shape.</summary>
    internal abstract void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output);

    /// <summary>The nearest point where a ray (unit direction) meets the shape, with the normal facing back along the ray.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Whether a ball overlaps the shape (touching at one point does not count).</summary>
    internal bool OverlapsSphere(Vector3 center, float radius, StructList<ShapeContact> scratch)
    {
        scratch.Clear();
        CollideSphere(center, radius, 0f, scratch);
        return scratch.Count > 0;
    }
}
