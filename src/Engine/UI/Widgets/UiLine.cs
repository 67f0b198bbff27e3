using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A polyline drawn in its rectangle's local space (the origin at the pivot, canvas units): a band of
/// <see cref="Thickness"/> along <see cref="Points"/>, with mitred joints (bevelled where a turn is too sharp), in
/// <see cref="Graphic.Color"/>. It does not catch the pointer unless asked to.
/// </summary>
public sealed class UiLine : Graphic
{
    [SerializeField] private List<Vector2> _points = new();
    [SerializeField] private float _thickness = 4f;

    public UiLine()
    {
        RaycastTarget = false;
    }

    /// <summary>The points, in order. The list may be replaced or changed in place; the line follows either.</summary>
    public List<Vector2> Points
    {
        get => _points;
        set => _points = value ?? new List<Vector2>();
    }

    /// <summary>Width of the band in canvas units.</summary>
    public float Thickness
    {
        get => _thickness;
        set => _thickness = MathF.Max(0f, value);
    }

    /// <summary>For bindable events and tweens that pass a copy: replaces the points with those of a sequence.</summary>
    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        _points.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            _points.Add(points[i]);
        }
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> points at once, so that a line drawn out one point a frame does not
    /// grow its list on the way.
    /// </summary>
    public void ReservePoints(int count)
    {
        if (_points.Capacity < count)
        {
            _points.Capacity = count;
        }
    }

    internal override void Populate(UiMeshBuilder builder, Rect rect) => LineGeometry.Build(_points, _thickness, builder);
}
