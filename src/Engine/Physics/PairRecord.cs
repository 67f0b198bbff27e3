using System.Numerics;

namespace Engine.Physics;

/// <summary>Two colliders that touch or overlap, with the contact that showed it; A is the side that moved.</summary>
internal struct PairRecord
{
    public long Key;
    public Collider A;
    public Collider B;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public Vector3 Point;

    /// <summary>From B towards A.</summary>
    public Vector3 Normal;

    /// <summary>A's velocity minus B's.</summary>
    public Vector3 RelativeVelocity;

    /// <summary>Impulse given to A.</summary>
    public Vector3 Impulse;

    public static long MakeKey(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;
}
