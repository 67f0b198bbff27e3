using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>Raylib meshes made from vertex lists, uploaded, with their CPU copies freed (nothing reads them again).</summary>
internal static unsafe class MeshUpload
{
    /// <summary>A mesh of <paramref name="vertexCount"/> vertices filled by <paramref name="fill"/>, then uploaded.</summary>
    public static RlMesh Upload<TState>(int vertexCount, int indexCount, TState state, FillVertices<TState> fill)
    {
        var rl = new RlMesh(vertexCount, indexCount / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        fill(state, rl.VerticesAs<Vector3>(), rl.NormalsAs<Vector3>(), rl.TexCoordsAs<Vector2>(), rl.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rl, false);
        FreeCpuCopy(ref rl);
        return rl;
    }

    /// <summary>
    /// Frees the CPU side of an uploaded mesh: drawing reads only its buffers on the GPU, and raylib's unload frees
    /// whatever pointer is left, so they are set to null. The indices stay: raylib draws a mesh without an index
    /// pointer as a plain triangle list, and they are the smallest part.
    /// </summary>
    public static void FreeCpuCopy(ref RlMesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
    }

    public delegate void FillVertices<in TState>(TState state, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uv, Span<ushort> indices);
}
