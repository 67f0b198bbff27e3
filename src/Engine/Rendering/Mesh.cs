using System.Numerics;
using Engine.Core;
namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: per-vertex positions, normals and texture coordinates, and one or more sub-meshes, each a list
/// of triangles (three vertex indices each) drawn with its own material. A triangle faces the side from which its
/// corners a, b, c satisfy: Vector3.Cross(b - a, c - a) points towards the viewer; only that side is drawn.
/// Every change bumps <see cref="Version"/> so that the drawing backend re-uploads only meshes that changed.
/// Usually built in code; as a data asset (a mesh an authoring tool saved) it lists <c>_vertices</c>,
/// <c>_normals</c>, <c>_uv</c> and one triangle list per sub-mesh in <c>_triangles</c>.
/// </summary>
public sealed class Mesh : DataAsset
{
    [SerializeField] private Vector3[] _vertices = [];
    [SerializeField] private Vector3[] _normals = [];
    [SerializeField] private Vector2[] _uv = [];
    [SerializeField] private int[][] _triangles = [[]];
    private Bounds _bounds;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>A mesh from a file: checks what it lists, keeps what is sound, and computes its bounds.</summary>
    protected internal override void OnEnable()
    {
        string where = string.IsNullOrEmpty(AssetPath) ? Name : AssetPath;
        _vertices ??= [];
        _normals ??= [];
        _uv ??= [];
        if (_triangles is null || _triangles.Length == 0)
        {
            _triangles = [[]];
        }

        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            World.Log.Error($"{where}: _normals: {_normals.Length} normals for {_vertices.Length} vertices; they are left out");
            _normals = [];
        }

        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            World.Log.Error($"{where}: _uv: {_uv.Length} texture coordinates for {_vertices.Length} vertices; they are left out");
            _uv = [];
        }

        for (int s = 0; s < _triangles.Length; s++)
        {
            var list = _triangles[s] ?? [];
            var kept = new List<int>(list.Length);
            for (int t = 0; t + 2 < list.Length; t += 3)
            {
                if ((uint)list[t] < (uint)_vertices.Length && (uint)list[t + 1] < (uint)_vertices.Length &&
                    (uint)list[t + 2] < (uint)_vertices.Length)
                {
                    kept.Add(list[t]);
                    kept.Add(list[t + 1]);
                    kept.Add(list[t + 2]);
                }
            }

            if (kept.Count != list.Length)
            {
                World.Log.Error($"{where}: _triangles[{s}]: {list.Length - kept.Count} indices are not whole triangles of existing vertices; they are left out");
            }

            _triangles[s] = kept.ToArray();
        }

        RecalculateBounds();
        Version++;
    }

    /// <summary>Increases on every change of the geometry.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>One per vertex when set; a mesh whose normals do not match its vertex count is drawn with up normals.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Texture coordinates, one per vertex when set; (0, 0) samples the texture's pixel row 0, column 0.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>The box around all vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Number of sub-meshes (at least 1). Growing adds empty ones; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _triangles.Length;
        set
        {
            int count = Math.Max(1, value);
            if (count == _triangles.Length)
            {
                return;
            }

            var old = _triangles;
            _triangles = new int[count][];
            for (int i = 0; i < count; i++)
            {
                _triangles[i] = i < old.Length ? old[i] : [];
            }

            Version++;
        }
    }

    /// <summary>Total triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var list in _triangles)
            {
                n += list.Length / 3;
            }

            return n;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        _normals = normals.ToArray();
        Version++;
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        _uv = uv.ToArray();
        Version++;
    }

    /// <summary>
    /// Replaces the triangle list of one sub-mesh. The list must hold whole triangles whose indices name existing
    /// vertices, so set the vertices first.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)_triangles.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh '{Name}' has {_triangles.Length} sub-meshes");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': {triangles.Length} indices are not whole triangles", nameof(triangles));
        }

        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                throw new ArgumentException(
                    $"mesh '{Name}': index {triangles[i]} at entry {i} names no vertex (the mesh has {_vertices.Length})",
                    nameof(triangles));
            }
        }

        _triangles[subMesh] = triangles.ToArray();
        Version++;
    }

    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_triangles.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh '{Name}' has {_triangles.Length} sub-meshes");
        }

        return _triangles[subMesh];
    }

    /// <summary>Removes all geometry: no vertices, one empty sub-mesh, empty bounds.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _triangles = [[]];
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals from the triangles: each vertex gets the area-weighted average of the faces around it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var list in _triangles)
        {
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 0f ? normals[i] / length : Vector3.UnitY;
        }

        _normals = normals;
        Version++;
    }
}
