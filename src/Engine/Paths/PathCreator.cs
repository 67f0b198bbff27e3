using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// The path object of a level: holds a <see cref="Paths.BezierPath"/> in its own local space, builds the
/// <see cref="VertexPath"/> from it on first use and keeps it until the path changes. Every change made through
/// this component, or announced with <see cref="TriggerPathUpdate"/>, drops the built path and raises
/// <see cref="PathUpdated"/> once. Moving the object needs no announcement: the vertex path follows the
/// transform by itself.
/// </summary>
public sealed class PathCreator : Component
{
    [SerializeField] private BezierPath _bezierPath = new();
    [SerializeField] private float _maxAngleError = VertexPath.DefaultMaxAngleError;
    [SerializeField] private float _minVertexSpacing = VertexPath.DefaultMinVertexSpacing;
    private VertexPath? _vertexPath;

    /// <summary>Raised after the path's shape or settings changed; fetch <see cref="Path"/> again to see the new one.</summary>
    public event Action? PathUpdated;

    /// <summary>The Bezier data. Replacing it counts as a change; after editing it in place, call <see cref="TriggerPathUpdate"/>.</summary>
    public BezierPath BezierPath
    {
        get => _bezierPath ??= new BezierPath();
        set
        {
            _bezierPath = value ?? new BezierPath();
            TriggerPathUpdate();
        }
    }

    /// <summary>Degrees the curve may turn between two vertices.</summary>
    public float MaxAngleError
    {
        get => _maxAngleError;
        set
        {
            _maxAngleError = value;
            TriggerPathUpdate();
        }
    }

    /// <summary>The least distance between two vertices placed for curvature (anchors are always vertices).</summary>
    public float MinVertexSpacing
    {
        get => _minVertexSpacing;
        set
        {
            _minVertexSpacing = value;
            TriggerPathUpdate();
        }
    }

    /// <summary>The vertex path, in world space under this object's transform; built on first use after a change.</summary>
    public VertexPath Path => _vertexPath ??= Build();

    /// <summary>Announces a change to the path data (for edits made to <see cref="BezierPath"/> directly).</summary>
    public void TriggerPathUpdate()
    {
        _vertexPath = null;
        PathUpdated?.Invoke();
    }

    public void AddAnchor(Vector3 localPosition)
    {
        BezierPath.AddAnchor(localPosition);
        TriggerPathUpdate();
    }

    public void InsertAnchor(int index, Vector3 localPosition)
    {
        if (CheckIndex(index, BezierPath.NumAnchors + 1, "anchor insertion index"))
        {
            BezierPath.InsertAnchor(index, localPosition);
            TriggerPathUpdate();
        }
    }

    public void RemoveAnchor(int index)
    {
        if (CheckIndex(index, BezierPath.NumAnchors, "anchor index"))
        {
            BezierPath.RemoveAnchor(index);
            TriggerPathUpdate();
        }
    }

    public void SetAnchor(int index, Vector3 localPosition)
    {
        if (CheckIndex(index, BezierPath.NumAnchors, "anchor index"))
        {
            BezierPath.SetAnchor(index, localPosition);
            TriggerPathUpdate();
        }
    }

    /// <summary>Places a control point by hand (the path switches to free control points).</summary>
    public void SetControlPoint(int index, Vector3 localPosition)
    {
        if (CheckIndex(index, 2 * BezierPath.NumSegments, "control point index"))
        {
            BezierPath.SetControlPoint(index, localPosition);
            TriggerPathUpdate();
        }
    }

    public void SetClosed(bool closed)
    {
        if (BezierPath.IsClosed != closed)
        {
            BezierPath.IsClosed = closed;
            TriggerPathUpdate();
        }
    }

    private bool CheckIndex(int index, int count, string what)
    {
        if (index >= 0 && index < count)
        {
            return true;
        }

        Log.Error($"PathCreator '{Name}': {what} {index} is outside 0..{count - 1}; the path is unchanged");
        return false;
    }

    private VertexPath Build()
    {
        var problems = new List<string>();
        BezierPath.CollectProblems(problems);
        if (!(_maxAngleError > 0f) || !float.IsFinite(_maxAngleError))
        {
            problems.Add($"_maxAngleError {_maxAngleError} must be a positive number; {VertexPath.DefaultMaxAngleError} is used");
        }

        if (!(_minVertexSpacing >= 0f) || !float.IsFinite(_minVertexSpacing))
        {
            problems.Add($"_minVertexSpacing {_minVertexSpacing} must be zero or more; {VertexPath.DefaultMinVertexSpacing} is used");
        }

        if (BezierPath.NumAnchors == 0)
        {
            problems.Add("_bezierPath has no anchors; the path is a single point at the object's origin");
        }

        foreach (var problem in problems)
        {
            Log.Error($"PathCreator '{Name}': {problem}");
        }

        return new VertexPath(BezierPath, Transform, _maxAngleError, _minVertexSpacing);
    }
}
