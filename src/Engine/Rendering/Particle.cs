using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Colour and size at birth; the emitter fades them towards its end values over the lifetime.</summary>
    public Color StartColor;
    public float StartSize;

    /// <summary>Seconds lived so far, and seconds it lives in all.</summary>
    public float Age;
    public float Lifetime;
}
