using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a <see cref="IDrawAfterChildren"/> component may add to the frame's draw list: flat rectangles in the space of
/// a graphic's rectangle, drawn as part of that graphic and cut by the clip of the object being drawn. Reused every frame; it allocates nothing.
/// </summary>
public sealed class UiOverlay
{
    private readonly UiMeshBuilder _mesh;
    private readonly List<UiDrawItem> _items;
    private readonly List<UiVertex> _vertices;
    private Camera? _camera;
    private bool _hasClip;
    private Rect _clip;

    internal UiOverlay(UiMeshBuilder mesh, List<UiDrawItem> items, List<UiVertex> vertices)
    {
        _mesh = mesh;
        _items = items;
        _vertices = vertices;
    }

    internal void Begin(Camera? camera, bool hasClip, Rect clip)
    {
        _camera = camera;
        _hasClip = hasClip;
        _clip = clip;
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> in <paramref name="source"/>'s local units.</summary>
    public void AddRect(Graphic source, Vector2 min, Vector2 max, Color color)
    {
        int start = _vertices.Count;
        _mesh.Begin(source.RectTransform.Transform.LocalToWorldMatrix, _camera, color);
        _mesh.AddRect(min, max, Vector2.Zero, Vector2.One);
        if (_vertices.Count > start)
        {
            _items.Add(new UiDrawItem(UiDrawKind.Mesh, source, null, start, _vertices.Count - start, Matrix3x2.Identity, color,
                _clip, _hasClip));
        }
    }
}
