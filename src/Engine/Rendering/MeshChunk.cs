namespace Engine.Rendering;

/// <summary>
/// A piece of one sub-mesh small enough for 16-bit indices: the mesh vertices it uses, in local order, and its
/// triangles as indices into that list.
/// </summary>
public sealed class MeshChunk
{
    public MeshChunk(int[] vertices, ushort[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    /// <summary>Mesh vertex index of each local vertex.</summary>
    public int[] Vertices { get; }

    public ushort[] Indices { get; }
}
