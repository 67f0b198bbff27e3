using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects a graphic's triangles: corners come in the rectangle's local space and leave as screen pixels, through
/// the graphic's transform and, for a world canvas, its camera.
/// </summary>
internal sealed class UiMeshBuilder
{
    private readonly List<UiVertex> _vertices;
    private Matrix4x4 _toWorld = Matrix4x4.Identity;
    private Camera? _camera;

    public UiMeshBuilder(List<UiVertex> vertices) => _vertices = vertices;

    /// <summary>The colour given to the corners added next.</summary>
    public Color Color { get; set; } = Color.White;

    public int Count => _vertices.Count;

    public void Begin(Matrix4x4 toWorld, Camera? camera, Color color)
    {
        _toWorld = toWorld;
        _camera = camera;
        Color = color;
    }

    /// <summary>The screen point of a local point, and whether it lies in front of the camera.</summary>
    public bool ToScreen(Vector2 local, out Vector2 screen)
    {
        var world = MathUtil.TransformPoint(new Vector3(local, 0f), _toWorld);
        if (_camera is null)
        {
            screen = new Vector2(world.X, world.Y);
            return true;
        }

        var s = _camera.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > _camera.NearClip;
    }

    public void AddTriangle(Vector2 a, Vector2 uvA, Vector2 b, Vector2 uvB, Vector2 c, Vector2 uvC)
    {
        bool front = ToScreen(a, out var sa);
        front &= ToScreen(b, out var sb);
        front &= ToScreen(c, out var sc);
        if (!front)
        {
            return;
        }

        var col = Color;
        _vertices.Add(new UiVertex(sa, uvA, col));
        _vertices.Add(new UiVertex(sb, uvB, col));
        _vertices.Add(new UiVertex(sc, uvC, col));
    }

    /// <summary>A quadrilateral from four corners in order around it.</summary>
    public void AddQuad(Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3)
    {
        AddTriangle(p0, uv0, p1, uv1, p2, uv2);
        AddTriangle(p0, uv0, p2, uv2, p3, uv3);
    }

    /// <summary>An axis-aligned rectangle in local space with its sprite coordinates.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        AddQuad(min, uvMin,
            new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y),
            max, uvMax,
            new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
    }
}
