using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One contact between a body's ball (A) and another body's ball or a collider standing in its way (B), with
/// what the solver needs and what it found. The normal points from B towards A.
/// </summary>
internal struct Contact
{
    public int BodyA;

    /// <summary>State index of the other body when it is dynamic too; -1 when B is an obstacle.</summary>
    public int BodyB;
    public Collider ColliderA;
    public Collider ColliderB;
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    public ContactFeature Feature;
    public bool Dropped;

    /// <summary>Velocity of an obstacle (a kinematic body's), zero for static colliders.</summary>
    public Vector3 ObstacleVelocity;

    /// <summary>A's velocity minus B's before the contact was resolved.</summary>
    public Vector3 RelativeVelocity;
    public float NormalMass;
    public float Friction;
    public float StaticFriction;
    public bool Bouncing;
    public float BounceSpeed;
    public float ApproachSpeed;

    public float NormalImpulse;
    public Vector3 TangentImpulse;
    public float EndSeparation;
}
