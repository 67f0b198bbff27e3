using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A surface of triangles (all sub-meshes of a <see cref="Rendering.Mesh"/>, or a vertex and index list given in
/// code) in the object's local space: a road or a ground a ball can roll on. Triangles are solid from both sides.
/// The triangles are put into world space and sorted into a tree whenever the mesh or the object's transform
/// changes, so a mesh collider is meant to stand still; moving one every step rebuilds it every step.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _mesh;

    private readonly TriangleTree _tree = new();
    private readonly List<int> _candidates = new();
    private Vector3[] _ownVertices = [];
    private int[] _ownTriangles = [];
    private int _ownVersion;

    private bool _built;
    private Mesh? _builtMesh;
    private int _builtMeshVersion;
    private int _builtOwnVersion;
    private Matrix4x4 _builtMatrix;

    /// <summary>The mesh whose triangles (every sub-mesh) make the surface. Setting it drops triangles given in code.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownVertices = [];
            _ownTriangles = [];
            _ownVersion++;
        }
    }

    /// <summary>Triangles in use after the last rebuild (degenerate and broken ones are left out).</summary>
    public int TriangleCount
    {
        get
        {
            Refresh();
            return _tree.TriangleCount;
        }
    }

    /// <summary>Uses the given vertices and triangle list (three indices per triangle, copied) instead of a mesh.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        _mesh = null;
        _ownVertices = vertices.ToArray();
        _ownTriangles = triangles.ToArray();
        _ownVersion++;
    }

    internal override void Refresh()
    {
        var matrix = Transform.LocalToWorldMatrix;
        if (_built && matrix == _builtMatrix && _builtMesh == _mesh && _builtOwnVersion == _ownVersion &&
            (_mesh is null || _mesh.Version == _builtMeshVersion))
        {
            return;
        }

        Rebuild(matrix);
    }

    private void Rebuild(Matrix4x4 matrix)
    {
        ShapeVersion++;
        _built = true;
        _builtMatrix = matrix;
        _builtMesh = _mesh;
        _builtMeshVersion = _mesh?.Version ?? 0;
        _builtOwnVersion = _ownVersion;

        ReadOnlySpan<Vector3> vertices = _mesh is null ? _ownVertices : _mesh.Vertices;
        int total = 0;
        if (_mesh is null)
        {
            total = _ownTriangles.Length / 3;
        }
        else
        {
            for (int s = 0; s < _mesh.SubMeshCount; s++)
            {
                total += _mesh.GetTriangles(s).Length / 3;
            }
        }

        var world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            world[i] = MathUtil.TransformPoint(vertices[i], matrix);
        }

        var a = new Vector3[total];
        var b = new Vector3[total];
        var c = new Vector3[total];
        int count = 0;
        int broken = 0;
        if (_mesh is null)
        {
            if (_ownTriangles.Length % 3 != 0)
            {
                Log.Error($"MeshCollider on '{Name}': {_ownTriangles.Length} triangle indices are not whole triangles; the last {_ownTriangles.Length % 3} are ignored");
            }

            AddTriangles(_ownTriangles, world, a, b, c, ref count, ref broken);
        }
        else
        {
            for (int s = 0; s < _mesh.SubMeshCount; s++)
            {
                AddTriangles(_mesh.GetTriangles(s), world, a, b, c, ref count, ref broken);
            }
        }

        if (broken > 0)
        {
            Log.Error($"MeshCollider on '{Name}': {broken} triangles name missing vertices or are not finite; they are left out");
        }

        _tree.Build(a, b, c, count);
        BoundsMin = _tree.Min;
        BoundsMax = _tree.Max;
    }

    private static void AddTriangles(ReadOnlySpan<int> indices, Vector3[] world, Vector3[] a, Vector3[] b, Vector3[] c,
        ref int count, ref int broken)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
            if ((uint)i0 >= (uint)world.Length || (uint)i1 >= (uint)world.Length || (uint)i2 >= (uint)world.Length)
            {
                broken++;
                continue;
            }

            var p0 = world[i0];
            var p1 = world[i1];
            var p2 = world[i2];
            if (!ShapeMath.IsFinite(p0) || !ShapeMath.IsFinite(p1) || !ShapeMath.IsFinite(p2))
            {
                broken++;
                continue;
            }

            // A triangle without area has no face to stand on; its edges are covered by its neighbours.
            if (Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() <= 1e-24f)
            {
                continue;
            }

            a[count] = p0;
            b[count] = p1;
            c[count] = p2;
            count++;
        }
    }

    internal override void CollideSphere(Vector3 center, float radius, float margin, StructList<ShapeContact> output)
    {
        float reach = radius + margin;
        var r = new Vector3(reach);
        _candidates.Clear();
        _tree.Query(center - r, center + r, _candidates);
        for (int k = 0; k < _candidates.Count; k++)
        {
            _tree.GetTriangle(_candidates[k], out var a, out var b, out var c);
            var closest = ShapeMath.ClosestPointOnTriangle(center, a, b, c, out bool onFace);
            var away = center - closest;
            float distanceSquared = away.LengthSquared();
            if (distanceSquared >= reach * reach)
            {
                continue;
            }

            if (onFace)
            {
                // Measure straight off the face plane: exact for a ball resting on a flat road.
                var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                float height = Vector3.Dot(center - a, faceNormal);
                var normal = height >= 0f ? faceNormal : -faceNormal;
                output.Add(new ShapeContact(closest, normal, MathF.Abs(height) - radius, ContactFeature.Face));
            }
            else
            {
                float distance = MathF.Sqrt(distanceSquared);
                Vector3 normal;
                if (distance > 1e-7f)
                {
                    normal = away / distance;
                }
                else
                {
                    normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                }

                output.Add(new ShapeContact(closest, normal, distance - radius, ContactFeature.Edge));
            }
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!_tree.Raycast(origin, direction, maxDistance, out distance, out int triangle))
        {
            return false;
        }

        _tree.GetTriangle(triangle, out var a, out var b, out var c);
        normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }

        return true;
    }
}
