namespace Engine.Rendering;

/// <summary>Where particles start and which way they fly, in the emitter's own axes.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius across the forward axis, fanning out up to the shape angle.</summary>
    Cone = 0,

    /// <summary>From inside a ball of the shape radius, flying straight outwards.</summary>
    Sphere = 1,

    /// <summary>From inside a box of the shape's box size, flying along the forward axis.</summary>
    Box = 2,
}
