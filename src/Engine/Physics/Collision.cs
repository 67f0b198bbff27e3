using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A contact as one object sees it: the other object's collider, where they touch, and how hard. Built fresh for
/// each receiver, so <see cref="Normal"/> and <see cref="RelativeVelocity"/> are always from the receiver's side.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, Vector3 point, Vector3 normal,
        Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The touching point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiver (the way the receiver is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiver's velocity minus the other's, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The impulse the contact gave the receiver in the step it began (or last acted), N·s.</summary>
    public Vector3 Impulse { get; }
}
