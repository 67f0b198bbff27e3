using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// A chain of cubic Bezier segments through a list of anchors, in the local space of the object that holds it.
/// Segment s runs from anchor s to anchor s + 1 (on a closed path the last one runs back to anchor 0) and is
/// shaped by control points 2s (after its start) and 2s + 1 (before its end).
/// <para>
/// Plain data that scene files bind field by field. Editing it in place does not tell anyone: when it belongs
/// to a <see cref="PathCreator"/>, edit through the creator or call <see cref="PathCreator.TriggerPathUpdate"/>.
/// </para>
/// </summary>
[Serializable]
public sealed class BezierPath
{
    public const float DefaultAutoControlSpacing = 0.3f;

    [SerializeField] private List<Vector3> _anchors = new();
    [SerializeField] private List<Vector3> _controlPoints = new();
    [SerializeField] private bool _isClosed;
    [SerializeField] private PathSpace _space = PathSpace.XYZ;
    [SerializeField] private ControlPointMode _controlPointMode = ControlPointMode.Automatic;
    [SerializeField] private float _autoControlSpacing = DefaultAutoControlSpacing;
    [SerializeField] private float _globalNormalsAngle;

    public BezierPath()
    {
    }

    public BezierPath(IEnumerable<Vector3> anchors, bool isClosed = false, PathSpace space = PathSpace.XYZ)
    {
        _anchors = new List<Vector3>(anchors);
        _isClosed = isClosed;
        _space = space;
    }

    /// <summary>Anchor positions as authored (before flattening onto the path's plane).</summary>
    public IReadOnlyList<Vector3> Anchors => AnchorList;

    /// <summary>The hand-placed control points as stored; only read in <see cref="ControlPointMode.Free"/>.</summary>
    public IReadOnlyList<Vector3> StoredControlPoints => ControlList;

    public int NumAnchors => AnchorList.Count;

    public int NumSegments => SegmentCount(AnchorList.Count, _isClosed);

    public bool IsClosed
    {
        get => _isClosed;
        set => _isClosed = value;
    }

    public PathSpace Space
    {
        get => _space;
        set => _space = value;
    }

    public ControlPointMode ControlMode
    {
        get => _controlPointMode;
        set => _controlPointMode = value;
    }

    /// <summary>
    /// Automatic mode: how far a control point sits from its anchor, as a fraction of the distance to the
    /// neighbouring anchor on that side.
    /// </summary>
    public float AutoControlSpacing
    {
        get => _autoControlSpacing;
        set => _autoControlSpacing = value;
    }

    /// <summary>Degrees by which the normals of a 3D path are turned about its tangent.</summary>
    public float GlobalNormalsAngle
    {
        get => _globalNormalsAngle;
        set => _globalNormalsAngle = value;
    }

    private List<Vector3> AnchorList => _anchors ??= new List<Vector3>();

    private List<Vector3> ControlList => _controlPoints ??= new List<Vector3>();

    private float SpacingInUse => float.IsFinite(_autoControlSpacing) ? _autoControlSpacing : DefaultAutoControlSpacing;

    public void AddAnchor(Vector3 position) => InsertAnchor(AnchorList.Count, position);

    /// <summary>
    /// Inserts an anchor before the one at <paramref name="index"/> (the count appends). In free mode the
    /// segments touching the new anchor get automatic control points; every other segment keeps its own.
    /// </summary>
    public void InsertAnchor(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, AnchorList.Count);
        if (_controlPointMode != ControlPointMode.Free)
        {
            AnchorList.Insert(index, position);
            return;
        }

        var old = ResolvedControlPoints();
        AnchorList.Insert(index, position);
        var auto = AutomaticControlPoints();
        int n = AnchorList.Count;
        int segments = SegmentCount(n, _isClosed);
        var result = new List<Vector3>(segments * 2);
        for (int s = 0; s < segments; s++)
        {
            int end = (s + 1) % n;
            if (s == index || end == index)
            {
                result.Add(auto[2 * s]);
                result.Add(auto[2 * s + 1]);
            }
            else
            {
                int oldSegment = s < index ? s : s - 1;
                result.Add(old[2 * oldSegment]);
                result.Add(old[2 * oldSegment + 1]);
            }
        }

        _controlPoints = result;
    }

    /// <summary>
    /// Removes an anchor. In free mode the two segments that met there merge into one that keeps the outer
    /// control points of both.
    /// </summary>
    public void RemoveAnchor(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, AnchorList.Count);
        if (_controlPointMode != ControlPointMode.Free)
        {
            AnchorList.RemoveAt(index);
            return;
        }

        var old = ResolvedControlPoints();
        int oldCount = AnchorList.Count;
        AnchorList.RemoveAt(index);
        int n = AnchorList.Count;
        int segments = SegmentCount(n, _isClosed);
        var result = new List<Vector3>(segments * 2);
        for (int s = 0; s < segments; s++)
        {
            int oldStart = s < index ? s : s + 1;
            int newEnd = (s + 1) % n;
            int oldEnd = newEnd < index ? newEnd : newEnd + 1;
            if (oldEnd == (oldStart + 1) % oldCount)
            {
                result.Add(old[2 * oldStart]);
                result.Add(old[2 * oldStart + 1]);
            }
            else
            {
                // This segment spans the removed anchor: leave with the old first half's handle, arrive with
                // the old second half's.
                result.Add(old[2 * oldStart]);
                result.Add(old[2 * index + 1]);
            }
        }

        _controlPoints = result;
    }

    /// <summary>Moves an anchor; in free mode its two neighbouring control points move with it.</summary>
    public void SetAnchor(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, AnchorList.Count);
        if (_controlPointMode != ControlPointMode.Free)
        {
            AnchorList[index] = position;
            return;
        }

        var controls = ResolvedControlPoints();
        var delta = position - AnchorList[index];
        int n = AnchorList.Count;
        int segments = SegmentCount(n, _isClosed);
        if (index < segments)
        {
            controls[2 * index] += delta;
        }

        int incoming = index > 0 ? index - 1 : (_isClosed ? n - 1 : -1);
        if (incoming >= 0 && incoming < segments)
        {
            controls[2 * incoming + 1] += delta;
        }

        AnchorList[index] = position;
        _controlPoints = controls;
    }

    /// <summary>
    /// Places control point <paramref name="index"/> (0 .. 2 × segments − 1) by hand. A path in automatic mode
    /// switches to free mode first, keeping the shape it had.
    /// </summary>
    public void SetControlPoint(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, 2 * NumSegments);
        var controls = ResolvedControlPoints();
        controls[index] = position;
        _controlPoints = controls;
        _controlPointMode = ControlPointMode.Free;
    }

    /// <summary>The control point in use: hand-placed in free mode where usable, otherwise the automatic one.</summary>
    public Vector3 GetControlPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, 2 * NumSegments);
        return ResolvedControlPoints()[index];
    }

    internal static int SegmentCount(int anchors, bool closed) =>
        anchors < 2 ? 0 : (closed ? anchors : anchors - 1);

    /// <summary>Describes every value that cannot be used as authored; the build leaves them out or replaces them.</summary>
    internal void CollectProblems(List<string> problems)
    {
        for (int i = 0; i < AnchorList.Count; i++)
        {
            if (!IsFinite(AnchorList[i]))
            {
                problems.Add($"_anchors[{i}] is not a finite point; the path is built without it, with automatic control points");
            }
        }

        if (_controlPointMode == ControlPointMode.Free)
        {
            int used = Math.Min(ControlList.Count, 2 * NumSegments);
            for (int i = 0; i < used; i++)
            {
                if (!IsFinite(ControlList[i]))
                {
                    problems.Add($"_controlPoints[{i}] is not a finite point; the automatic control point is used");
                }
            }
        }

        if (!float.IsFinite(_autoControlSpacing))
        {
            problems.Add($"_autoControlSpacing is not a finite number; {DefaultAutoControlSpacing} is used");
        }

        if (!float.IsFinite(_globalNormalsAngle))
        {
            problems.Add("_globalNormalsAngle is not a finite number; 0 is used");
        }
    }

    /// <summary>
    /// The geometry to sample: finite anchors flattened onto the path's plane, and two control points per
    /// segment. Anchors that are not finite are left out, and the rest then run with automatic control points.
    /// </summary>
    public void Resolve(List<Vector3> anchors, List<Vector3> controls)
    {
        anchors.Clear();
        controls.Clear();
        bool allFinite = true;
        foreach (var a in AnchorList)
        {
            if (IsFinite(a))
            {
                anchors.Add(Flatten(a));
            }
            else
            {
                allFinite = false;
            }
        }

        if (allFinite)
        {
            foreach (var c in ResolvedControlPoints())
            {
                controls.Add(Flatten(c));
            }
        }
        else
        {
            AddAutomaticControlPoints(anchors, _isClosed, SpacingInUse, controls);
        }
    }

    internal float GlobalNormalsAngleInUse => float.IsFinite(_globalNormalsAngle) ? _globalNormalsAngle : 0f;

    /// <summary>A point moved onto the path's plane (its <see cref="PathSpace"/>), as anchors are.</summary>
    public Vector3 Flatten(Vector3 p) => _space switch
    {
        PathSpace.XY => new Vector3(p.X, p.Y, 0f),
        PathSpace.XZ => new Vector3(p.X, 0f, p.Z),
        _ => p,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private List<Vector3> AutomaticControlPoints()
    {
        var flat = new List<Vector3>(AnchorList.Count);
        foreach (var a in AnchorList)
        {
            flat.Add(Flatten(a));
        }

        var controls = new List<Vector3>(2 * NumSegments);
        AddAutomaticControlPoints(flat, _isClosed, SpacingInUse, controls);
        return controls;
    }

    /// <summary>Two control points per segment: the automatic ones, overlaid with usable hand-placed ones in free mode.</summary>
    private List<Vector3> ResolvedControlPoints()
    {
        var controls = AutomaticControlPoints();
        if (_controlPointMode == ControlPointMode.Free)
        {
            int used = Math.Min(ControlList.Count, controls.Count);
            for (int i = 0; i < used; i++)
            {
                if (IsFinite(ControlList[i]))
                {
                    controls[i] = ControlList[i];
                }
            }
        }

        return controls;
    }

    /// <summary>
    /// Smooth control points: at each inner anchor the curve runs along the bisector of the directions from the
    /// previous anchor and to the next one, with handles in proportion to the distance to each neighbour. The
    /// free ends of an open path aim halfway at their neighbour's handle, so the curve leaves them gently.
    /// </summary>
    private static void AddAutomaticControlPoints(List<Vector3> anchors, bool closed, float spacing, List<Vector3> output)
    {
        int n = anchors.Count;
        int segments = SegmentCount(n, closed);
        if (segments == 0)
        {
            return;
        }

        int start = output.Count;
        for (int s = 0; s < segments; s++)
        {
            output.Add(default);
            output.Add(default);
        }

        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0;
            bool hasNext = closed || i < n - 1;
            if (!hasPrev || !hasNext)
            {
                continue;
            }

            var a = anchors[i];
            var prev = anchors[(i - 1 + n) % n];
            var next = anchors[(i + 1) % n];
            var dir = MathUtil.NormalizeSafe(MathUtil.NormalizeSafe(a - prev) + MathUtil.NormalizeSafe(next - a));
            int outgoing = i;
            int incoming = (i - 1 + n) % n;
            output[start + 2 * outgoing] = a + dir * (Vector3.Distance(next, a) * spacing);
            output[start + 2 * incoming + 1] = a - dir * (Vector3.Distance(a, prev) * spacing);
        }

        if (closed)
        {
            return;
        }

        var first = anchors[0];
        var last = anchors[n - 1];
        if (n == 2)
        {
            var chord = last - first;
            output[start] = first + chord * spacing;
            output[start + 1] = last - chord * spacing;
            return;
        }

        output[start] = first + (output[start + 1] - first) * 0.5f;
        int lastSegment = start + 2 * (segments - 1);
        output[lastSegment + 1] = last + (output[lastSegment] - last) * 0.5f;
    }
}
