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

    /// <summary>
    /// Adds one sub-mesh of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>. With
    /// <paramref name="flatFaces"/> (for a faceted sub-mesh drawn by a program that takes a face's colour from its
    /// last corner, see <see cref="MeshFacets"/>) faces share their corners' vertices, so each corner is lit once
    /// rather than once per face: every triangle is turned round its corners (which keeps its facing) to end on a
    /// vertex that carries its own normal, and only where none of its corners has one is a vertex added. Returns
    /// where its triangles went: the chunk and the range of its indices there (chunk -1 when it had none).
    /// </summary>
    public (int Chunk, int FirstIndex, int IndexCount) Add(EngineMesh mesh, int subMesh, in Matrix4x4 localToWorld, bool flatFaces = false)
    {
        var triangles = mesh.GetTriangles(subMesh);
        if (triangles.Length < 3)
        {
            return (-1, 0, 0);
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
        chunk.Faceted &= MeshFacets.IsFaceted(mesh, subMesh);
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
        int firstIndex = chunk.Indices.Count;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = first + map[triangles[i]];
            int b = first + map[triangles[i + 1]];
            int c = first + map[triangles[i + 2]];
            chunk.Indices.Add((ushort)a);
            chunk.Indices.Add((ushort)(mirrored ? c : b));
            chunk.Indices.Add((ushort)(mirrored ? b : c));
        }

        if (flatFaces)
        {
            ShareCorners(chunk, first, firstIndex);
        }

        return (_chunks.Count - 1, firstIndex, chunk.Indices.Count - firstIndex);
    }

    // Rebuilds the vertices from `first` on, and the triangles from `firstIndex` on, with shared corners.
    private static void ShareCorners(Chunk chunk, int first, int firstIndex)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var atPosition = new Dictionary<Vector3, int>();
        var withNormal = new Dictionary<(Vector3, Vector3), int>();
        int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            int index = first + positions.Count;
            positions.Add(p);
            normals.Add(n);
            uv.Add(t);
            atPosition.TryAdd(p, index);
            withNormal.TryAdd((p, n), index);
            return index;
        }

        Span<int> corner = stackalloc int[3];
        Span<int> shared = stackalloc int[3];
        var indices = chunk.Indices;
        for (int i = firstIndex; i + 2 < indices.Count; i += 3)
        {
            corner[0] = indices[i];
            corner[1] = indices[i + 1];
            corner[2] = indices[i + 2];
            var normal = chunk.Normals[corner[2]];
            // The corner to end on: the last one if it can, else the first that already has this face's normal.
            int last = -1;
            for (int r = 0; r < 3 && last < 0; r++)
            {
                int k = (2 + r) % 3;
                if (withNormal.TryGetValue((chunk.Positions[corner[k]], normal), out int found))
                {
                    last = k;
                    shared[k] = found;
                }
            }

            if (last < 0)
            {
                last = 2;
                shared[2] = Vertex(chunk.Positions[corner[2]], normal, chunk.Uv[corner[2]]);
            }

            for (int k = 0; k < 3; k++)
            {
                if (k != last)
                {
                    var p = chunk.Positions[corner[k]];
                    shared[k] = atPosition.TryGetValue(p, out int any) ? any : Vertex(p, normal, chunk.Uv[corner[k]]);
                }
            }

            indices[i] = (ushort)shared[(last + 1) % 3];
            indices[i + 1] = (ushort)shared[(last + 2) % 3];
            indices[i + 2] = (ushort)shared[last];
        }

        int count = chunk.Positions.Count - first;
        chunk.Positions.RemoveRange(first, count);
        chunk.Normals.RemoveRange(first, count);
        chunk.Uv.RemoveRange(first, count);
        chunk.Positions.AddRange(positions);
        chunk.Normals.AddRange(normals);
        chunk.Uv.AddRange(uv);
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

        /// <summary>Whether every triangle added has one normal at its three corners (see <see cref="MeshFacets"/>).</summary>
        public bool Faceted { get; set; } = true;
    }
}
