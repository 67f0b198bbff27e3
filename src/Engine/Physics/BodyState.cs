using System.Numerics;

namespace Engine.Physics;

/// <summary>A body's working copy for one step: the solver moves these and writes them back once at the end.</summary>
internal struct BodyState
{
    public Rigidbody Body;
    public Vector3 StartPosition;
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Position fixes gathered by the position pass (out of overlaps, onto bounce points).</summary>
    public Vector3 Correction;

    /// <summary>0 for kinematic bodies: nothing pushes them.</summary>
    public float InverseMass;
    public bool Dynamic;
}
