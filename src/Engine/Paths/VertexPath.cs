using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// A path as a polyline of vertices, sampled from a <see cref="BezierPath"/> in the local space of the path
/// object and answered in world space. World values (points, tangents, normals, distances, times and the search
/// tree) are cached and recomputed whenever the object's local-to-world matrix differs from the one they were
/// made with, so a moved path object moves its path without anyone being told.
/// <para>
/// Distances are world units from the first vertex. A closed loop has one more segment than an open path,
/// from the last vertex back to the first, and its length includes it.
/// </para>
/// </summary>
public sealed class VertexPath
{
    public const float DefaultMaxAngleError = 0.3f;
    public const float DefaultMinVertexSpacing = 0.01f;

    private readonly Transform? _transform;
    private readonly Vector3[] _localPoints;
    private readonly Vector3[] _localTangents;
    private readonly Vector3[] _localNormals;
    private readonly Vector3 _localUp;

    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly Vector3[] _normals;
    private readonly float[] _cumulative;
    private readonly float[] _times;
    private readonly SegmentTree _tree;
    private Vector3 _up;
    private float _length;
    private Matrix4x4 _worldMatrix;
    private bool _worldValid;
    // The transform's change count when its matrix was last compared: while it stands, the matrix is the same.
    private int _worldChangesAt;

    /// <summary>
    /// Samples a Bezier path. A vertex is placed wherever the curve has turned by more than
    /// <paramref name="maxAngleError"/> degrees since the previous one, but never closer to it than
    /// <paramref name="minVertexSpacing"/>; every anchor is a vertex. Without a transform the local space is
    /// the world.
    /// </summary>
    public VertexPath(
        BezierPath bezierPath,
        Transform? transform,
        float maxAngleError = DefaultMaxAngleError,
        float minVertexSpacing = DefaultMinVertexSpacing)
        : this(Sample(bezierPath, maxAngleError, minVertexSpacing), bezierPath.IsClosed, bezierPath.Space,
            bezierPath.GlobalNormalsAngleInUse, transform)
    {
    }

    private VertexPath(
        (Vector3[] Points, Vector3[] Tangents) local,
        bool closed,
        PathSpace space,
        float globalNormalsAngle,
        Transform? transform)
    {
        _transform = transform;
        Space = space;
        _localPoints = local.Points;
        _localTangents = local.Tangents;
        int n = _localPoints.Length;
        IsClosedLoop = closed && n >= 2;
        _localNormals = new Vector3[n];
        PathFrames.ComputeNormals(_localPoints, _localTangents, IsClosedLoop, Space, globalNormalsAngle, _localNormals);
        _localUp = PathFrames.LocalUp(Space);

        _points = new Vector3[n];
        _tangents = new Vector3[n];
        _normals = new Vector3[n];
        _cumulative = new float[n];
        _times = new float[n];
        _tree = new SegmentTree(IsClosedLoop ? n : n - 1);
    }

    public int NumPoints => _localPoints.Length;

    public bool IsClosedLoop { get; }

    public PathSpace Space { get; }

    /// <summary>The path's single up direction in world space: the object's +y, or its −z for an xy path.</summary>
    public Vector3 Up
    {
        get
        {
            EnsureWorld();
            return _up;
        }
    }

    /// <summary>Total length in world units, including the closing segment of a loop.</summary>
    public float Length
    {
        get
        {
            EnsureWorld();
            return _length;
        }
    }

    /// <summary>Each vertex's distance from the first, as a fraction 0..1 of the length.</summary>
    public ReadOnlySpan<float> Times
    {
        get
        {
            EnsureWorld();
            return _times;
        }
    }

    /// <summary>Each vertex's distance along the path from the first vertex.</summary>
    public ReadOnlySpan<float> CumulativeLengthAtEachVertex
    {
        get
        {
            EnsureWorld();
            return _cumulative;
        }
    }

    public Vector3 GetPoint(int index)
    {
        EnsureWorld();
        return _points[index];
    }

    /// <summary>Unit direction of travel at a vertex.</summary>
    public Vector3 GetTangent(int index)
    {
        EnsureWorld();
        return _tangents[index];
    }

    /// <summary>Unit normal at a vertex, perpendicular to the tangent: the road's up there.</summary>
    public Vector3 GetNormal(int index)
    {
        EnsureWorld();
        return _normals[index];
    }

    public float GetTime(int index)
    {
        EnsureWorld();
        return _times[index];
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureWorld();
        Locate(distance, endOfPath, out int a, out int b, out float f);
        return Lerp(_points[a], _points[b], f);
    }

    /// <summary>The point at a fraction of the length; the rule applies to the fraction (a period of 1).</summary>
    public Vector3 GetPointAtTime(float time, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureWorld();
        return GetPointAtDistance(MapToRange(time, 1f, endOfPath) * _length, EndOfPathInstruction.Stop);
    }

    /// <summary>The path's direction of travel at a distance (it does not turn round when Reverse runs backwards).</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureWorld();
        Locate(distance, endOfPath, out int a, out int b, out float f);
        return Blend(_tangents[a], _tangents[b], f);
    }

    /// <summary>Facing along the path's direction with the path's normal as up (on an xz path: upright, heading along it).</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureWorld();
        Locate(distance, endOfPath, out int a, out int b, out float f);
        var direction = Blend(_tangents[a], _tangents[b], f);
        var normal = Blend(_normals[a], _normals[b], f);
        return MathUtil.LookRotation(direction, normal);
    }

    /// <summary>The world point on the path nearest to a world point (exact, on segments, not just at vertices).</summary>
    public Vector3 GetClosestPointOnPath(Vector3 worldPoint)
    {
        EnsureWorld();
        return _tree.FindClosest(worldPoint, out _, out _, out var point) ? point : _points[0];
    }

    /// <summary>
    /// Distance along the path, from its start, of the path point nearest to a world point. On a loop's closing
    /// segment it runs from the last vertex's distance up to the length.
    /// </summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        EnsureWorld();
        if (!_tree.FindClosest(worldPoint, out int segment, out float t, out _))
        {
            return 0f;
        }

        float startDistance = _cumulative[segment];
        float endDistance = segment + 1 < _cumulative.Length ? _cumulative[segment + 1] : _length;
        if (t <= 0f)
        {
            return startDistance;
        }

        if (t >= 1f)
        {
            return endDistance;
        }

        return startDistance + (endDistance - startDistance) * t;
    }

    /// <summary>The nearest path point's distance along the path as a fraction 0..1 of the length.</summary>
    public float GetClosestTimeOnPath(Vector3 worldPoint)
    {
        float distance = GetClosestDistanceAlongPath(worldPoint);
        return _length > 0f ? distance / _length : 0f;
    }

    /// <summary>
    /// A path straight through given local vertices (no Bezier sampling), with chord tangents. For tools and
    /// measurements that need an exact vertex count.
    /// </summary>
    internal static VertexPath FromPolyline(IReadOnlyList<Vector3> localPoints, bool closed, PathSpace space, Transform? transform)
    {
        int n = localPoints.Count;
        if (n == 0)
        {
            return new VertexPath((new[] { Vector3.Zero }, new[] { MathUtil.Forward }), false, space, 0f, transform);
        }

        var points = new Vector3[n];
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = localPoints[i];
        }

        for (int i = 0; i < n; i++)
        {
            var prev = i > 0 ? points[i - 1] : (closed ? points[n - 1] : points[i]);
            var next = i < n - 1 ? points[i + 1] : (closed ? points[0] : points[i]);
            var chord = MathUtil.NormalizeSafe(next - prev);
            tangents[i] = chord == Vector3.Zero ? MathUtil.Forward : chord;
        }

        return new VertexPath((points, tangents), closed, space, 0f, transform);
    }

    private static (Vector3[] Points, Vector3[] Tangents) Sample(BezierPath bezierPath, float maxAngleError, float minVertexSpacing)
    {
        ArgumentNullException.ThrowIfNull(bezierPath);
        if (!(maxAngleError > 0f) || !float.IsFinite(maxAngleError))
        {
            maxAngleError = DefaultMaxAngleError;
        }

        if (!(minVertexSpacing >= 0f) || !float.IsFinite(minVertexSpacing))
        {
            minVertexSpacing = DefaultMinVertexSpacing;
        }

        var anchors = new List<Vector3>();
        var controls = new List<Vector3>();
        bezierPath.Resolve(anchors, controls);
        var points = new List<Vector3>();
        var tangents = new List<Vector3>();
        BezierSampler.Sample(anchors, controls, bezierPath.IsClosed, maxAngleError, minVertexSpacing, points, tangents);
        if (points.Count == 0)
        {
            // No anchors at all: a single point at the object's origin keeps every query answerable.
            points.Add(Vector3.Zero);
            tangents.Add(MathUtil.Forward);
        }

        return (points.ToArray(), tangents.ToArray());
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float f)
    {
        if (f <= 0f)
        {
            return a;
        }

        return f >= 1f ? b : a + (b - a) * f;
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, float f)
    {
        var v = Lerp(a, b, f);
        float l2 = v.LengthSquared();
        return l2 > 1e-12f ? v / MathF.Sqrt(l2) : a;
    }

    /// <summary>Brings a value into 0..period under an end-of-path rule; a value that is not finite goes to 0 (or the nearer end when stopping).</summary>
    private static float MapToRange(float value, float period, EndOfPathInstruction endOfPath)
    {
        if (!(period > 0f))
        {
            return 0f;
        }

        switch (endOfPath)
        {
            case EndOfPathInstruction.Stop:
                return float.IsNaN(value) ? 0f : MathUtil.Clamp(value, 0f, period);
            case EndOfPathInstruction.Reverse:
            {
                if (!float.IsFinite(value))
                {
                    return 0f;
                }

                float r = Wrap(value, 2f * period);
                return r > period ? 2f * period - r : r;
            }

            default:
                return float.IsFinite(value) ? Wrap(value, period) : 0f;
        }
    }

    /// <summary>value mod period in [0, period); float remainder is exact, only the shift of a negative one rounds.</summary>
    private static float Wrap(float value, float period)
    {
        float r = value % period;
        if (r < 0f)
        {
            r += period;
            if (r >= period)
            {
                r = 0f;
            }
        }

        return r;
    }

    /// <summary>Finds the two vertices around a distance and the fraction between them.</summary>
    private void Locate(float distance, EndOfPathInstruction endOfPath, out int a, out int b, out float fraction)
    {
        int n = _points.Length;
        float d = MapToRange(distance, _length, endOfPath);

        // Last vertex whose distance is at most d.
        int lo = 0;
        int hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_cumulative[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        a = lo;
        if (a == n - 1 && !IsClosedLoop)
        {
            b = a;
            fraction = 0f;
            return;
        }

        b = a + 1 < n ? a + 1 : 0;
        float start = _cumulative[a];
        float end = a + 1 < n ? _cumulative[a + 1] : _length;
        fraction = end > start ? (d - start) / (end - start) : 0f;
    }

    private void EnsureWorld()
    {
        // Every query asks: a car and its painter ask several times a frame, and the track never moves. Its
        // transform's world values change only when its change count moves on, so the matrix is compared (and the
        // world values made again when it differs) only then.
        if (_worldValid && (_transform is null || _transform.WorldChanges == _worldChangesAt))
        {
            return;
        }

        var matrix = _transform?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        _worldChangesAt = _transform?.WorldChanges ?? 0;
        if (_worldValid && matrix == _worldMatrix)
        {
            return;
        }

        _worldMatrix = matrix;
        _worldValid = true;
        int n = _localPoints.Length;
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = MathUtil.TransformPoint(_localPoints[i], matrix);
            if (i > 0)
            {
                along += Vector3.Distance(_points[i - 1], p);
            }

            _points[i] = p;
            _cumulative[i] = along;
            var tangent = MathUtil.TransformNormal(_localTangents[i], matrix);
            float l2 = tangent.LengthSquared();
            tangent = l2 > 0f && float.IsFinite(l2) ? tangent / MathF.Sqrt(l2) : _localTangents[i];
            _tangents[i] = tangent;
            _normals[i] = PathFrames.Orthonormal(MathUtil.TransformNormal(_localNormals[i], matrix), tangent);
        }

        if (IsClosedLoop)
        {
            along += Vector3.Distance(_points[n - 1], _points[0]);
        }

        _length = along;
        for (int i = 0; i < n; i++)
        {
            _times[i] = along > 0f ? _cumulative[i] / along : 0f;
        }

        var up = MathUtil.TransformNormal(_localUp, matrix);
        _up = up.LengthSquared() > 0f ? Vector3.Normalize(up) : _localUp;
        _tree.Build(_points);
    }
}
