using Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>The uploaded form of one engine mesh: per sub-mesh, one or more raylib meshes of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    public int Version = -1;
    public int LastUsedFrame;

    /// <summary>Which set of loaded scenes last drew or uploaded it (see <see cref="GpuCache.ScenesChanged"/>).</summary>
    public int KeptRound;

    public List<RlMesh>[] SubMeshes = [];

    /// <summary>Per sub-mesh, whether it is faceted (see <see cref="MeshFacets"/>).</summary>
    public bool[] Faceted = [];

    /// <summary>The box round the uploaded vertices, whatever the mesh's own bounds say.</summary>
    public Bounds Bounds;
}
