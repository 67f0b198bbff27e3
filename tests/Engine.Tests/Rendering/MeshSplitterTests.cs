/*
 * Checks that MeshSplitter.Split cuts a triangle list into chunks within a vertex limit, without
 * losing or reordering valid triangles. Each chunk holds a table of mesh vertex numbers and 16-bit
 * indices into that table, so the tests map the indices back through it and compare the result
 * with the input.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshSplitterTests
{
    /// <summary>A strip of quads: 2 (n + 1) vertices, 2n triangles, neighbours sharing vertices.</summary>
    private static int[] Strip(int quads)
    {
        var tris = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int b = 2 * i;
            // Quad 0 gives 0, 2, 1 and 1, 2, 3; quad 1 starts at vertex 2 and so reuses 2 and 3.
            tris.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }

        return tris.ToArray();
    }

    /// <summary>
    /// Six vertices hold two joined quads, so 10 quads need 5 chunks; three hold one triangle, so
    /// 20. The last case has 80,002 vertices, more than 16-bit indices can name.
    /// </summary>
    [Theory]
    [InlineData(10, 1000, 1)]
    [InlineData(10, 6, 5)]
    [InlineData(10, 3, 20)]
    [InlineData(40_000, MeshSplitter.MaxVerticesPerChunk, 2)]
    public void ChunksRespectTheVertexLimitAndKeepEveryTriangleInOrder(int quads, int limit, int expectedChunks)
    {
        var tris = Strip(quads);
        var chunks = new List<MeshChunk>();
        MeshSplitter.Split(tris, 2 * (quads + 1), limit, chunks);

        Assert.Equal(expectedChunks, chunks.Count);
        var rebuilt = new List<int>();
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.Vertices.Length, 3, limit);
            // A vertex shared by triangles of one chunk must be stored there once.
            Assert.Equal(chunk.Vertices.Length, chunk.Vertices.Distinct().Count());
            foreach (ushort i in chunk.Indices)
            {
                rebuilt.Add(chunk.Vertices[i]);
            }
        }

        Assert.Equal(tris, rebuilt);
    }

    [Fact]
    public void TrianglesNamingMissingVerticesAreDropped()
    {
        var chunks = new List<MeshChunk>();
        // With 4 vertices the highest valid index is 3, so the middle triangle, which names 9,
        // goes and two triangles remain.
        MeshSplitter.Split([0, 1, 2, 0, 1, 9, 2, 1, 3], 4, 100, chunks);
        var chunk = Assert.Single(chunks);
        Assert.Equal(6, chunk.Indices.Length);
    }
}
