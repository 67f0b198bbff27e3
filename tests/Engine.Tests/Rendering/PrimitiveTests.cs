/*
 * Checks the built-in primitive meshes for vertex and triangle counts, size, centring and facing.
 * The Shapes table feeds both theories, so a row added there is tested for dimensions as well as
 * for winding; the last test fixes the exact directions of the two flat shapes.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PrimitiveTests
{
    /// <summary>
    /// Type, vertices, triangles and size. The plane is an 11 × 11 grid of vertices with 10 × 10 ×
    /// 2 triangles. The sphere's grid is 25 × 17, and with 24 columns, 16 bands and single
    /// triangles at the poles it has 24 × 30 = 720. The cylinder has 48 triangles on its side and
    /// 24 on each cap.
    /// </summary>
    public static TheoryData<PrimitiveType, int, int, Vector3> Shapes => new()
    {
        { PrimitiveType.Box, 24, 12, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Plane, 121, 200, new Vector3(10f, 0f, 10f) },
        { PrimitiveType.Quad, 4, 2, new Vector3(1f, 1f, 0f) },
        { PrimitiveType.Sphere, 25 * 17, 2 * 24 * 15, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Cylinder, 2 * 25 + 2 * 26, 4 * 24, new Vector3(1f, 2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveTheirCountsAndSize(PrimitiveType type, int vertices, int triangles, Vector3 size)
    {
        var m = Primitives.Create(type);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.Equal(vertices, m.Normals.Length);
        Assert.Equal(vertices, m.Uv.Length);
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 1e-4f, $"size {m.Bounds.Size}");
        Assert.True(m.Bounds.Center.Length() < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesTheWayItsNormalsPoint(PrimitiveType type, int vertices, int triangles, Vector3 size)
    {
        // The shared table passes four values, and only the type is needed here.
        _ = (vertices, triangles, size);
        var m = Primitives.Create(type);
        var v = m.Vertices;
        var n = m.Normals;
        var tris = m.GetTriangles(0);
        // These shapes surround the origin, so a face's centroid points outwards. The flat ones
        // pass through the origin, where that test says nothing.
        bool closed = type is PrimitiveType.Box or PrimitiveType.Sphere or PrimitiveType.Cylinder;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The length of this vector is twice the triangle's area, so a value near zero means
            // collapsed corners.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {t / 3} is degenerate");
            var vertexNormals = n[a] + n[b] + n[c];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0f, $"{type}: triangle {t / 3} faces away from its normals");
            if (closed)
            {
                var centroid = (v[a] + v[b] + v[c]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type}: triangle {t / 3} faces inwards");
            }
        }

        foreach (var normal in n)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }
    }

    [Fact]
    public void ThePlaneFacesUpAndTheQuadFacesACameraLookingAlongZ()
    {
        Assert.All(Primitives.Create(PrimitiveType.Plane).Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        // A camera looking along +z sees the side whose normal points back at it, along -z.
        Assert.All(Primitives.Create(PrimitiveType.Quad).Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
