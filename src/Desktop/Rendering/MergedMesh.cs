using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Sub-meshes of many objects baked into world space as one triangle list, cut into chunks a 16-bit index can
/// address. Normals go through the inverse transpose of each object's matrix, and a mirroring matrix has its
/// triangles turned round, so the merged mesh is drawn with the identity matrix exactly as its parts were drawn
/// with their own. CPU only: the GPU upload is the caller's.
/// </summary>
internal sealed class MergedMesh
{
    public const int MaxVerticesPerChunk = ushort.MaxValue;

    private readonly int _maxVertices;
    private readonly List<Chunk> _chunks = new();

    public MergedMesh(int maxVerticesPerChunk = MaxVerticesPerChunk)
    {
        _maxVertices = maxVerticesPerChunk;
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;

    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    public bool IsEmpty => _chunks.Count == 0;

    /// <summary>Adds one sub-mesh of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>.</summary>
    public void Add(EngineMesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        var triangles = mesh.GetTriangles(subMesh);
        if (triangles.Length < 3)
        {
            return;
        }

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        bool hasNormals = normals.Length == vertices.Length;
        bool hasUv = uv.Length == vertices.Length;
        // Only the vertices the sub-mesh uses are copied, each once.
        int used = 0;
        Span<int> map = vertices.Length <= 4096 ? stackalloc int[vertices.Length] : new int[vertices.Length];
        map.Fill(-1);
        foreach (int t in triangles)
        {
            if (map[t] < 0)
            {
                map[t] = used++;
            }
        }

        if (used > _maxVertices)
        {
            throw new ArgumentException($"a sub-mesh of {used} vertices does not fit a chunk of {_maxVertices}", nameof(mesh));
        }

        if (_chunks.Count == 0 || _chunks[^1].Positions.Count + used > _maxVertices)
        {
            _chunks.Add(new Chunk());
        }

        var chunk = _chunks[^1];
        int first = chunk.Positions.Count;
        for (int i = 0; i < used; i++)
        {
            chunk.Positions.Add(default);
            chunk.Normals.Add(default);
            chunk.Uv.Add(default);
        }

        Matrix4x4.Invert(localToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var min = Min;
        var max = Max;
        for (int v = 0; v < vertices.Length; v++)
        {
            if (map[v] < 0)
            {
                continue;
            }

            int at = first + map[v];
            var p = Vector3.Transform(vertices[v], localToWorld);
            chunk.Positions[at] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var n = hasNormals ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.UnitY;
            float length = n.Length();
            chunk.Normals[at] = length > 1e-12f ? n / length : Vector3.UnitY;
            chunk.Uv[at] = hasUv ? uv[v] : Vector2.Zero;
        }

        Min = min;
        Max = max;
        bool mirrored = Determinant3(localToWorld) < 0f;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = first + map[triangles[i]];
            int b = first + map[triangles[i + 1]];
            int c = first + map[triangles[i + 2]];
            chunk.Indices.Add((ushort)a);
            chunk.Indices.Add((ushort)(mirrored ? c : b));
            chunk.Indices.Add((ushort)(mirrored ? b : c));
        }
    }

    public static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) -
        m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) +
        m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>At most <see cref="MaxVerticesPerChunk"/> vertices and the triangles between them.</summary>
    public sealed class Chunk
    {
        public List<Vector3> Positions { get; } = new();

        public List<Vector3> Normals { get; } = new();

        public List<Vector2> Uv { get; } = new();

        public List<ushort> Indices { get; } = new();
    }
}
