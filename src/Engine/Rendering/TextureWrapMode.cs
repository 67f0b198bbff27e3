namespace Engine.Rendering;

/// <summary>How coordinates outside a texture are read and written.</summary>
public enum TextureWrapMode
{
    /// <summary>Coordinates wrap round: one past the last row is row 0.</summary>
    Repeat = 0,

    /// <summary>Coordinates stop at the edge: every row past the last is the last row.</summary>
    Clamp = 1,
}
