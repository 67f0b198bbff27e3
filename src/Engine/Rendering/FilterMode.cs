namespace Engine.Rendering;

/// <summary>How a texture is sampled between pixel centres when drawn.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: hard edges (coverage rows stay sharp).</summary>
    Point = 0,

    /// <summary>Blend of the four nearest pixels.</summary>
    Bilinear = 1,
}
