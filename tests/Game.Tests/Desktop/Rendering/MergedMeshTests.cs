using System.Numerics;
using Desktop.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Game.Tests.Desktop.Rendering;

/// <summary>Props baked into world space must draw with the identity matrix exactly as they drew with their own.</summary>
public sealed class MergedMeshTests
{
    /// <summary>One triangle facing up (+y, counter-clockwise seen from above), plus a vertex no triangle uses.</summary>
    private static EngineMesh Triangle()
    {
        var mesh = new EngineMesh("tri");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(9, 9, 9)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUv([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    public static TheoryData<string, Matrix4x4, bool> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(10, 0, -5), false },
        { "turned and scaled unevenly", Matrix4x4.CreateScale(3, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(2, 1, 3), false },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(4, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PositionsNormalsAndWindingAreThoseTheObjectDrewWith(string placement, Matrix4x4 matrix, bool turnsRound)
    {
        var merged = new MergedMesh();
        merged.Add(Triangle(), 0, matrix);

        var chunk = Assert.Single(merged.Chunks);
        Assert.Equal(3, chunk.Positions.Count); // the unused vertex is left out
        var expected = new[] { Vector3.Transform(new Vector3(0, 0, 0), matrix), Vector3.Transform(new Vector3(0, 0, 1), matrix), Vector3.Transform(new Vector3(1, 0, 0), matrix) };
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(expected[i], chunk.Positions[i]) < 1e-4f, $"{placement}: vertex {i}");
            // A plane's normal stays up under any turn about y and any scale: the inverse transpose, normalised.
            Assert.True(Vector3.Distance(Vector3.UnitY, chunk.Normals[i]) < 1e-4f, $"{placement}: normal {i} is {chunk.Normals[i]}");
        }

        // The facing seen from above (+y) must be what the object showed: counter-clockwise, or clockwise once mirrored
        // back by the matrix itself; the merge turns mirrored triangles round so that the drawn face is the same.
        var a = chunk.Positions[chunk.Indices[0]];
        var b = chunk.Positions[chunk.Indices[1]];
        var c = chunk.Positions[chunk.Indices[2]];
        float upFacing = Vector3.Cross(b - a, c - a).Y;
        float original = Vector3.Cross(expected[1] - expected[0], expected[2] - expected[0]).Y;
        Assert.Equal(turnsRound, Math.Sign(upFacing) != Math.Sign(original));
    }

    [Fact]
    public void ChunksNeverHoldMoreVerticesThanAnIndexReachesAndIndicesStayInTheirChunk()
    {
        var merged = new MergedMesh(maxVerticesPerChunk: 7);
        for (int i = 0; i < 5; i++)
        {
            merged.Add(Triangle(), 0, Matrix4x4.CreateTranslation(i * 10, 0, 0));
        }

        Assert.Equal(3, merged.Chunks.Count); // 2 + 2 + 1 triangles of 3 vertices
        foreach (var chunk in merged.Chunks)
        {
            Assert.True(chunk.Positions.Count <= 7);
            Assert.All(chunk.Indices, index => Assert.True(index < chunk.Positions.Count));
        }

        Assert.Equal(new Vector3(0, 0, 0), merged.Min);
        Assert.Equal(new Vector3(41, 0, 1), merged.Max);
    }

    /// <summary>
    /// A bent roof, flat-shaded: two faces of one normal side by side, then two of another across the ridge they
    /// share; every triangle has vertices of its own (12 for 4 triangles).
    /// </summary>
    private static EngineMesh Roof()
    {
        Vector3 a = new(0, 0, 0), b = new(0, 0, 1), c = new(1, 1, 0), d = new(1, 1, 1), e = new(2, 0, 0), f = new(2, 0, 1);
        var left = Vector3.Normalize(new Vector3(-1, 1, 0));
        var right = Vector3.Normalize(new Vector3(1, 1, 0));
        var mesh = new EngineMesh("roof");
        mesh.SetVertices([a, b, c, c, b, d, c, d, e, e, d, f]);
        mesh.SetNormals([left, left, left, left, left, left, right, right, right, right, right, right]);
        mesh.SetTriangles([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], 0);
        return mesh;
    }

    public static TheoryData<string, Matrix4x4> Matrices => new()
    {
        { "as authored", Matrix4x4.Identity },
        { "turned and scaled unevenly", Matrix4x4.CreateScale(3, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(2, 1, 3) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(4, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void SharedCornersKeepEveryFacesCornersFacingAndNormal(string placement, Matrix4x4 matrix)
    {
        var apart = new MergedMesh();
        apart.Add(Roof(), 0, matrix);
        var shared = new MergedMesh();
        shared.Add(Roof(), 0, matrix, flatFaces: true);

        var before = Assert.Single(apart.Chunks);
        var after = Assert.Single(shared.Chunks);
        // Six corners, plus one for the face across the ridge that finds no corner of its normal yet.
        Assert.True(after.Positions.Count < before.Positions.Count, $"{placement}: {after.Positions.Count} vertices");
        Assert.Equal(before.Indices.Count, after.Indices.Count);
        for (int t = 0; t < before.Indices.Count; t += 3)
        {
            var corners = new[] { before.Positions[before.Indices[t]], before.Positions[before.Indices[t + 1]], before.Positions[before.Indices[t + 2]] };
            var got = new[] { after.Positions[after.Indices[t]], after.Positions[after.Indices[t + 1]], after.Positions[after.Indices[t + 2]] };
            // The same corners in the same turn (so the same facing), starting anywhere.
            int start = Array.IndexOf(got, corners[0]);
            Assert.True(start >= 0 && got[(start + 1) % 3] == corners[1] && got[(start + 2) % 3] == corners[2],
                $"{placement}: triangle {t / 3} is ({string.Join(", ", got)}), not a turn of ({string.Join(", ", corners)})");
            // The face's colour comes from its last corner: that one must carry the face's own normal.
            Assert.Equal(before.Normals[before.Indices[t + 2]], after.Normals[after.Indices[t + 2]]);
        }
    }

    public static TheoryData<string, Vector3[]?, int[], int, bool> Facets => new()
    {
        { "every face its own normal", [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], [0, 1, 2, 3, 4, 5], 0, true },
        { "one corner bent", [Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], [0, 1, 2, 3, 4, 5], 0, false },
        { "smooth corners shared by faces", [Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3], 0, false },
        { "no normals: up everywhere", null, [0, 1, 2, 3, 4, 5], 0, true },
        { "a flat sub-mesh beside a smooth one", [Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], [3, 4, 5], 1, true },
    };

    [Theory]
    [MemberData(nameof(Facets))]
    public void FacetedMeansOneNormalAtEachTrianglesThreeCorners(string shape, Vector3[]? normals, int[] triangles, int subMesh, bool faceted)
    {
        var mesh = new EngineMesh(shape);
        mesh.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1), new(2, 0, 0), new(2, 0, 1)]);
        if (normals is not null)
        {
            mesh.SetNormals(normals);
        }

        mesh.SubMeshCount = subMesh + 1;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles(triangles, subMesh);
        Assert.Equal(faceted, MeshFacets.IsFaceted(mesh, subMesh));
    }
}
