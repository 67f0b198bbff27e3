using Engine.Core;

namespace Desktop.Rendering;

/// <summary>Draws the world's 3D content (cameras, meshes, lines, particles) with Raylib. Window only.</summary>
public sealed class SceneDrawer
{
    /// <summary>Draws the 3D scene into the current render target of the given pixel size.</summary>
    public void Draw(World world, int width, int height)
    {
        _ = world;
        _ = width;
        _ = height;
    }
}
