using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A bounding-volume tree over world-space triangles, so that a ball or a ray meets only the few triangles near it
/// instead of all ten thousand of a road. Built once per change of the mesh or of its transform; queries walk it
/// with a preallocated stack and allocate nothing.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private Vector3[] _a = [];
    private Vector3[] _b = [];
    private Vector3[] _c = [];
    private Vector3[] _nodeMin = [];
    private Vector3[] _nodeMax = [];
    private int[] _nodeStart = [];
    private int[] _nodeCount = [];
    private int[] _nodeLeft = [];
    private int[] _stack = new int[64];
    private int _nodes;

    public int TriangleCount { get; private set; }

    /// <summary>Box around every triangle; inverted (min above max) when there are none.</summary>
    public Vector3 Min { get; private set; } = new(float.PositiveInfinity);

    public Vector3 Max { get; private set; } = new(float.NegativeInfinity);

    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _a[index];
        b = _b[index];
        c = _c[index];
    }

    /// <summary>Builds the tree over the given corners (three arrays of equal length, taken over).</summary>
    public void Build(Vector3[] a, Vector3[] b, Vector3[] c, int count)
    {
        TriangleCount = count;
        _nodes = 0;
        if (count == 0)
        {
            _a = _b = _c = [];
            Min = new Vector3(float.PositiveInfinity);
            Max = new Vector3(float.NegativeInfinity);
            return;
        }

        var order = new int[count];
        var keys = new float[count];
        var centroids = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            centroids[i] = (a[i] + b[i] + c[i]) * (1f / 3f);
        }

        // Leaves hold at least two triangles (a node splits only above LeafSize), so 2 × count nodes is plenty.
        int maxNodes = 2 * count + 1;
        _nodeMin = new Vector3[maxNodes];
        _nodeMax = new Vector3[maxNodes];
        _nodeStart = new int[maxNodes];
        _nodeCount = new int[maxNodes];
        _nodeLeft = new int[maxNodes];

        int depth = BuildNode(a, b, c, centroids, order, keys, 0, count, 1);
        if (_stack.Length < depth + 2)
        {
            _stack = new int[depth + 2];
        }

        // Store the corners in tree order so that a leaf names a contiguous run of triangles.
        _a = new Vector3[count];
        _b = new Vector3[count];
        _c = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _a[i] = a[order[i]];
            _b[i] = b[order[i]];
            _c[i] = c[order[i]];
        }

        Min = _nodeMin[0];
        Max = _nodeMax[0];
    }

    private int BuildNode(Vector3[] a, Vector3[] b, Vector3[] c, Vector3[] centroids, int[] order, float[] keys,
        int start, int count, int depth)
    {
        int node = _nodes++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cMin = min;
        var cMax = max;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, Vector3.Min(a[t], Vector3.Min(b[t], c[t])));
            max = Vector3.Max(max, Vector3.Max(a[t], Vector3.Max(b[t], c[t])));
            cMin = Vector3.Min(cMin, centroids[t]);
            cMax = Vector3.Max(cMax, centroids[t]);
        }

        _nodeMin[node] = min;
        _nodeMax[node] = max;
        if (count <= LeafSize)
        {
            _nodeStart[node] = start;
            _nodeCount[node] = count;
            return depth;
        }

        // Median split along the widest spread of centres: balanced, so the depth stays near log2(count).
        var spread = cMax - cMin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            keys[i] = centroids[order[i]][axis];
        }

        Array.Sort(keys, order, start, count);
        int half = count / 2;
        _nodeCount[node] = 0;
        int left = BuildNode(a, b, c, centroids, order, keys, start, half, depth + 1);
        _nodeLeft[node] = node + 1;
        _nodeStart[node] = _nodes; // index of the right child
        int right = BuildNode(a, b, c, centroids, order, keys, start + half, count - half, depth + 1);
        return Math.Max(left, right);
    }

    /// <summary>Appends the index of every triangle whose box meets the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> output)
    {
        if (_nodes == 0)
        {
            return;
        }

        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (!ShapeMath.Overlaps(min, max, _nodeMin[node], _nodeMax[node]))
            {
                continue;
            }

            int n = _nodeCount[node];
            if (n > 0)
            {
                int start = _nodeStart[node];
                for (int i = start; i < start + n; i++)
                {
                    var tMin = Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i]));
                    var tMax = Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i]));
                    if (ShapeMath.Overlaps(min, max, tMin, tMax))
                    {
                        output.Add(i);
                    }
                }

                continue;
            }

            _stack[top++] = _nodeStart[node];
            _stack[top++] = _nodeLeft[node];
        }
    }

    /// <summary>The nearest triangle the ray crosses (from either side) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out int triangle)
    {
        distance = 0f;
        triangle = -1;
        if (_nodes == 0)
        {
            return false;
        }

        float best = maxDistance;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (!ShapeMath.RayAabb(origin, direction, _nodeMin[node], _nodeMax[node], best, out _))
            {
                continue;
            }

            int n = _nodeCount[node];
            if (n > 0)
            {
                int start = _nodeStart[node];
                for (int i = start; i < start + n; i++)
                {
                    if (ShapeMath.RayTriangle(origin, direction, _a[i], _b[i], _c[i], best, out float t) &&
                        (triangle < 0 || t < best))
                    {
                        best = t;
                        triangle = i;
                    }
                }

                continue;
            }

            _stack[top++] = _nodeStart[node];
            _stack[top++] = _nodeLeft[node];
        }

        distance = best;
        return triangle >= 0;
    }
}
