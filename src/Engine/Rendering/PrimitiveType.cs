namespace Engine.Rendering;

/// <summary>The built-in shapes a mesh slot can be filled with (see <see cref="Primitives"/> for their sizes).</summary>
public enum PrimitiveType
{
    None = 0,
    Box = 1,
    Cylinder = 2,
    Sphere = 3,
    Plane = 4,
    Quad = 5,
}
