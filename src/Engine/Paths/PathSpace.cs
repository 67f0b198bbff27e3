namespace Engine.Paths;

/// <summary>The space a path lives in: full 3D, or flattened onto the local xy or xz plane.</summary>
public enum PathSpace
{
    XYZ = 0,
    XY = 1,
    XZ = 2,
}
