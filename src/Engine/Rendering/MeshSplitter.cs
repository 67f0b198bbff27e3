/*
 * Walks the triangles once, giving each mesh vertex a local number when the open chunk first uses
 * it, and closes the chunk when the next triangle would not fit. The number table, vertex list and
 * index list change together: local[v] is v's place in the list, or -1. A vertex used by several
 * chunks is repeated in each.
 */
namespace Engine.Rendering;

/// <summary>
/// Cuts a sub-mesh's triangle list into chunks that each use at most a given number of distinct vertices (65,535
/// for 16-bit indices), keeping the triangles in order. Triangles naming a vertex that does not exist are dropped.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVerticesPerChunk = 65535;

    public static void Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices, List<MeshChunk> output)
    {
        // A triangle can bring three new vertices even to an empty chunk.
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "a chunk must hold a triangle");
        }

        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The unsigned casts turn negative indices into huge ones, so one comparison covers
            // both ends.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                continue;
            }

            // Counts distinct newcomers: (7, 7, 9) with neither known gives 1 + 0 + 1 = 2.
            int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
            if (vertices.Count + fresh > maxVertices)
            {
                Flush(local, vertices, indices, output);
            }

            indices.Add(LocalIndex(a, local, vertices));
            indices.Add(LocalIndex(b, local, vertices));
            indices.Add(LocalIndex(c, local, vertices));
        }

        if (indices.Count > 0)
        {
            Flush(local, vertices, indices, output);
        }
    }

    private static ushort LocalIndex(int vertex, int[] local, List<int> vertices)
    {
        if (local[vertex] < 0)
        {
            local[vertex] = vertices.Count;
            vertices.Add(vertex);
        }

        return (ushort)local[vertex];
    }

    private static void Flush(int[] local, List<int> vertices, List<ushort> indices, List<MeshChunk> output)
    {
        output.Add(new MeshChunk(vertices.ToArray(), indices.ToArray()));
        // Resets just the entries this chunk set, not the whole table.
        foreach (int v in vertices)
        {
            local[v] = -1;
        }

        vertices.Clear();
        indices.Clear();
    }
}
