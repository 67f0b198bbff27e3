/*
 * Checks the mesh container: triangle lists per sub-mesh, validation of indices, the version
 * counter, and bounds and normals that are computed only when asked for. Most tests start from the
 * same four-vertex square and set triangles themselves, since vertices must exist before triangles
 * may name them.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Corners of a unit square in the y = 0 plane, numbered along x first and then z. It has no
    /// triangles yet.
    /// </summary>
    private static Mesh Square()
    {
        var m = new Mesh("square");
        m.SetVertices([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f)]);
        return m;
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTriangleLists()
    {
        var m = Square();
        // Sub-mesh 1 is left unset on purpose: it must read as empty and add nothing to the total.
        m.SubMeshCount = 3;
        m.SetTriangles([0, 2, 1], 0);
        m.SetTriangles([1, 2, 3], 2);
        Assert.Equal([0, 2, 1], m.GetTriangles(0).ToArray());
        Assert.Empty(m.GetTriangles(1).ToArray());
        Assert.Equal([1, 2, 3], m.GetTriangles(2).ToArray());
        Assert.Equal(2, m.TriangleCount);

        // Lowering the count drops the last list and keeps the earlier ones.
        m.SubMeshCount = 2;
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal([0, 2, 1], m.GetTriangles(0).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
    }

    [Fact]
    public void TrianglesMustBeWholeAndNameExistingVertices()
    {
        var m = Square();
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        // The square ends at vertex 3, so 4 is just past the range.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, -1, 2], 0));
        // A bad sub-mesh number raises a different exception from bad indices; a fresh mesh has
        // only sub-mesh 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 2], 1));
        Assert.Equal(0, m.TriangleCount);
    }

    [Fact]
    public void EveryChangeBumpsTheVersion()
    {
        var m = Square();
        // Order matters: sub-mesh 1 must exist before it gets triangles, and Clear comes last
        // because the checks after the loop read the cleared state.
        var steps = new Action[]
        {
            () => m.SetNormals(new Vector3[4]),
            () => m.SetUv(new Vector2[4]),
            () => m.SubMeshCount = 2,
            () => m.SetTriangles([0, 2, 1], 1),
            () => m.RecalculateNormals(),
            () => m.Clear(),
        };
        foreach (var step in steps)
        {
            int before = m.Version;
            step();
            Assert.True(m.Version > before);
        }

        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(0, m.VertexCount);
    }

    [Fact]
    public void BoundsAreRecomputedOnRequest()
    {
        var m = new Mesh();
        m.SetVertices([new(-1f, 2f, 3f), new(4f, -2f, 3f), new(0f, 0f, 5f)]);
        // Setting vertices leaves the bounds untouched until they are recalculated.
        Assert.Equal(default, m.Bounds);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(-1f, -2f, 3f), m.Bounds.Min);
        Assert.Equal(new Vector3(4f, 2f, 5f), m.Bounds.Max);
        // The centre is halfway between the corners: (-1 + 4) / 2 = 1.5, (-2 + 2) / 2 = 0 and (3 +
        // 5) / 2 = 4.
        Assert.Equal(new Vector3(1.5f, 0f, 4f), m.Bounds.Center);
    }

    [Fact]
    public void RecalculatedNormalsPointToTheFrontOfTheTriangles()
    {
        var m = Square();
        // For the first triangle the edges are +z and then +x, whose cross product is +y.
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0); // faces up by the cross-product rule
        m.RecalculateNormals();
        foreach (var n in m.Normals)
        {
            Assert.Equal(Vector3.UnitY, n);
        }
    }
}
