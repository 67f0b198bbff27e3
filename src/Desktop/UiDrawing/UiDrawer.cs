using Engine.Core;

namespace Desktop.UiDrawing;

/// <summary>Draws the world's canvases and widgets with Raylib, after the 3D scene. Window only.</summary>
public sealed class UiDrawer
{
    /// <summary>Draws every canvas into the current render target of the given pixel size.</summary>
    public void Draw(World world, int width, int height)
    {
        _ = world;
        _ = width;
        _ = height;
    }
}
