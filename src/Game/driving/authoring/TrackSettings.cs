using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace _Project;

/// <summary>The shape and materials of a level's road, shared by the levels that use it.</summary>
public sealed class TrackSettings : DataAsset
{
    /// <summary>Distance from the path to each road edge; its absolute value is used.</summary>
    public float roadWidth = 1f;

    /// <summary>Gain on the path's slope angle for the tilt of the top normals.</summary>
    public float normalAngleMul = 1f;

    /// <summary>Degrees added to the tilt of the top normals.</summary>
    public float normalAngleFlat;

    /// <summary>Lower (x) and upper (y) limit of the tilt, degrees.</summary>
    public Vector2 normalAngleMinMax = new(-360f, 360f);

    /// <summary>Depth of the slab below the top surface.</summary>
    public float thickness = 0.5f;

    /// <summary>For a path in full 3D space: use the path's single up vector instead of its per-vertex normals.</summary>
    public bool flattenSurface;

    public Material? roadMaterial;
    public Material? undersideMaterial;

    /// <summary>Vertical scale of the top material's main texture.</summary>
    public float textureTiling = 64f;
}
