using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal of the surface at the hit, facing back along the ray.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin along its (unit) direction; 0 when the ray starts inside the collider.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider that was hit; null only in an empty (default) hit.</summary>
    public Collider? Collider { get; internal set; }

    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
}
