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
}
