using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// A bounding-box hierarchy over the segments of a polyline, for nearest-point queries. A path's segments are
/// already spatially coherent in index order, so halving the index range is a good split and needs no sorting.
/// The query walks nearer boxes first and skips every box farther than the best segment found so far, so a
/// query near the path looks at a handful of leaves whatever the path's length. Queries allocate nothing.
/// </summary>
internal sealed class SegmentTree
{
    private const int LeafSize = 8;

    /// <summary>Deep enough for any segment count an int can hold (halving gives at most 31 levels).</summary>
    private const int StackSize = 64;

    private readonly int _segmentCount;
    private readonly Vector3[] _start;
    private readonly Vector3[] _end;
    private readonly Vector3[] _delta;
    private readonly float[] _lengthSquared;

    // Nodes: a leaf has _count > 0 segments from _first; an inner node has _count 0 and children _first, _first + 1.
    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    private readonly int[] _first;
    private readonly int[] _count;
    private readonly int[] _stack = new int[StackSize];
    private readonly float[] _stackDistance = new float[StackSize];
    private int _nodeCount;

    // The last few queries and their answers: a car standing still (the results screen) and its paint brushes ask
    // for the same points every frame, and an answer depends on nothing else until the tree is built again.
    private const int Remembered = 8;
    private readonly Vector3[] _askedQuery = new Vector3[Remembered];
    private readonly int[] _askedSegment = new int[Remembered];
    private readonly float[] _askedT = new float[Remembered];
    private readonly Vector3[] _askedPoint = new Vector3[Remembered];
    private int _askedCount;
    private int _askedNext;

    // The segment of the last answer, or -1: the next query usually comes from near the same place.
    private int _lastSegment = -1;

    public SegmentTree(int segmentCount)
    {
        _segmentCount = segmentCount;
        _start = new Vector3[segmentCount];
        _end = new Vector3[segmentCount];
        _delta = new Vector3[segmentCount];
        _lengthSquared = new float[segmentCount];

        // Splitting only ranges above LeafSize gives leaves of at least LeafSize / 2 segments.
        int nodes = 2 * (segmentCount / (LeafSize / 2) + 1);
        _min = new Vector3[nodes];
        _max = new Vector3[nodes];
        _first = new int[nodes];
        _count = new int[nodes];
    }

    public int SegmentCount => _segmentCount;

    /// <summary>Rebuilds for new vertex positions (same count); segment s runs from point s to point s + 1, the last of a loop back to point 0.</summary>
    public void Build(ReadOnlySpan<Vector3> points)
    {
        if (_segmentCount == 0)
        {
            return;
        }

        float largest = 0f;
        for (int s = 0; s < _segmentCount; s++)
        {
            var a = points[s];
            var b = points[s + 1 < points.Length ? s + 1 : 0];
            var d = b - a;
            float l2 = d.LengthSquared();
            _start[s] = a;
            _end[s] = b;
            _delta[s] = d;
            _lengthSquared[s] = l2;
            var abs = Vector3.Abs(a);
            largest = MathF.Max(largest, MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)));
        }

        // Boxes grow by a hair more than a projected point's rounding error, so a box is never farther
        // than a segment inside it and no candidate is pruned by rounding alone.
        float margin = largest * 1e-6f + 1e-30f;
        _askedCount = 0;
        _askedNext = 0;
        _lastSegment = -1;
        _nodeCount = 1;
        BuildNode(0, 0, _segmentCount, margin);
    }

    /// <summary>
    /// The nearest point on any segment. Equally near segments resolve to the lowest index, whatever order the
    /// tree visits them in. Returns false when there are no segments (or the query point is not finite).
    /// </summary>
    public bool FindClosest(Vector3 query, out int segment, out float t, out Vector3 point)
    {
        float best = float.PositiveInfinity;
        segment = -1;
        t = 0f;
        point = default;
        if (_segmentCount == 0)
        {
            return false;
        }

        int seed = _lastSegment;
        for (int i = 0; i < _askedCount; i++)
        {
            if (MathUtil.SameBits(query, _askedQuery[i]))
            {
                segment = _askedSegment[i];
                t = _askedT[i];
                point = _askedPoint[i];
                return true;
            }

            if (MathUtil.SameBits(query, _askedPoint[i]))
            {
                // A point an earlier query answered (the painter asks how far along the path it lies): it lies on
                // that answer's segment, which bounds the search at once.
                seed = _askedSegment[i];
            }
        }

        // The search starts bounded by one segment's distance, near the query as a rule. The answer is the same
        // as from an unbounded search: a segment at most as far as the bound is never pruned, and equally near
        // ones still go to the lowest index. A query that is not finite measures no segment as finite, and so
        // finds none, as without a bound.
        if (seed >= 0)
        {
            float d2 = Measure(seed, query, out float u, out var p);
            if (d2 <= float.MaxValue)
            {
                best = d2;
                segment = seed;
                t = u;
                point = p;
            }
        }

        int top = 0;
        _stack[top] = 0;
        _stackDistance[top++] = 0f;
        while (top > 0)
        {
            // A box pushed earlier may have fallen out of reach since: the best so far only shrinks.
            --top;
            int node = _stack[top];
            if (_stackDistance[top] > best)
            {
                continue;
            }

            int count = _count[node];
            if (count > 0)
            {
                int end = _first[node] + count;
                for (int s = _first[node]; s < end; s++)
                {
                    float d2 = Measure(s, query, out float u, out var p);
                    if (d2 < best || (d2 == best && s < segment))
                    {
                        best = d2;
                        segment = s;
                        t = u;
                        point = p;
                    }
                }

                continue;
            }

            int left = _first[node];
            int right = left + 1;
            float toLeft = BoxDistanceSquared(left, query);
            float toRight = BoxDistanceSquared(right, query);

            // Push the farther child first so the nearer one is searched first and tightens the bound.
            if (toLeft <= toRight)
            {
                PushIfWithin(right, toRight, best, ref top);
                PushIfWithin(left, toLeft, best, ref top);
            }
            else
            {
                PushIfWithin(left, toLeft, best, ref top);
                PushIfWithin(right, toRight, best, ref top);
            }
        }

        if (segment >= 0)
        {
            _lastSegment = segment;
            int slot = _askedNext;
            _askedNext = (slot + 1) % Remembered;
            _askedCount = Math.Max(_askedCount, slot + 1);
            _askedQuery[slot] = query;
            _askedSegment[slot] = segment;
            _askedT[slot] = t;
            _askedPoint[slot] = point;
        }

        return segment >= 0;
    }

    /// <summary>The squared distance from the query to segment <paramref name="s"/>, with the nearest point on it and its place 0..1 along it.</summary>
    private float Measure(int s, Vector3 query, out float u, out Vector3 p)
    {
        var a = _start[s];
        var d = _delta[s];
        // Divide rather than multiply by a stored inverse: a query exactly at the segment's end then gives exactly
        // 1, and so exactly the end vertex.
        float l2 = _lengthSquared[s];
        u = l2 > 0f ? Vector3.Dot(query - a, d) / l2 : 0f;
        if (u <= 0f)
        {
            u = 0f;
            p = a;
        }
        else if (u >= 1f)
        {
            u = 1f;
            p = _end[s];
        }
        else
        {
            p = a + d * u;
        }

        return Vector3.DistanceSquared(query, p);
    }

    private void PushIfWithin(int node, float distanceSquared, float best, ref int top)
    {
        if (distanceSquared <= best)
        {
            _stack[top] = node;
            _stackDistance[top++] = distanceSquared;
        }
    }

    private float BoxDistanceSquared(int node, Vector3 q)
    {
        var below = Vector3.Max(_min[node] - q, Vector3.Zero);
        var above = Vector3.Max(q - _max[node], Vector3.Zero);
        return (below + above).LengthSquared();
    }

    private void BuildNode(int node, int first, int count, float margin)
    {
        if (count <= LeafSize)
        {
            _first[node] = first;
            _count[node] = count;
            var min = Vector3.Min(_start[first], _end[first]);
            var max = Vector3.Max(_start[first], _end[first]);
            for (int s = first + 1; s < first + count; s++)
            {
                min = Vector3.Min(min, Vector3.Min(_start[s], _end[s]));
                max = Vector3.Max(max, Vector3.Max(_start[s], _end[s]));
            }

            _min[node] = min - new Vector3(margin);
            _max[node] = max + new Vector3(margin);
            return;
        }

        int left = _nodeCount;
        _nodeCount += 2;
        _first[node] = left;
        _count[node] = 0;
        int half = count / 2;
        BuildNode(left, first, half, margin);
        BuildNode(left + 1, first + half, count - half, margin);
        _min[node] = Vector3.Min(_min[left], _min[left + 1]);
        _max[node] = Vector3.Max(_max[left], _max[left + 1]);
    }
}
