using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One corner of an interface triangle: screen position (pixels, y up), sprite coordinates (0..1, y up) and colour.</summary>
public readonly struct UiVertex
{
    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public Vector2 Position { get; }

    public Vector2 Uv { get; }

    public Color Color { get; }
}
