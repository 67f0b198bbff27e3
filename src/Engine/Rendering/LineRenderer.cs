using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that always faces the camera, with round joints and ends. Its colour is the
/// material's colour times <see cref="Color"/> (white without a material). Points are world positions unless
/// <see cref="UseWorldSpace"/> is off, in which case they are local to the transform.
/// </summary>
public sealed class LineRenderer : Component
{
    [SerializeField] private List<Vector3> _positions = new();
    [ValidRange(Min = 0)]
    [SerializeField] private float _width = 0.1f;
    [SerializeField] private Material? _material;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _useWorldSpace = true;

    /// <summary>Number of points. Growing adds points at the origin; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            int count = Math.Max(0, value);
            if (count < _positions.Count)
            {
                _positions.RemoveRange(count, _positions.Count - count);
                return;
            }

            if (_positions.Capacity < count)
            {
                _positions.Capacity = Math.Max(count, _positions.Capacity * 2);
            }

            while (_positions.Count < count)
            {
                _positions.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>Makes room for this many points, so a line that grows a point at a time (a trail) does not reallocate.</summary>
    public void EnsureCapacity(int count) => _positions.EnsureCapacity(count);

    /// <summary>How many points the line holds without reallocating (a drawer sizes its buffers by it).</summary>
    public int PositionCapacity => _positions.Capacity;

    public float Width
    {
        get => _width;
        set => _width = MathF.Max(0f, value);
    }

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(_positions);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"line '{Name}' has {_positions.Count} points");
        }

        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"line '{Name}' has {_positions.Count} points");
        }

        return _positions[index];
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>Material colour times the line colour.</summary>
    public Color DrawColor => _material is null ? _color : _material.Color * _color;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
