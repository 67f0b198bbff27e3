using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Whether a sub-mesh is faceted: each triangle's three corners carry one normal, as on the low-poly props where
/// every face has vertices of its own. Light computed once per corner is then the light of every pixel of the
/// face, so such a mesh can be lit in the vertex shader and filled with one colour per triangle, the same picture
/// for a fraction of the pixel work.
/// </summary>
internal static class MeshFacets
{
    // Normals that differ by less than this light a face alike to well under one step of an 8-bit channel.
    private const float SameNormal = 1e-5f;

    public static bool IsFaceted(EngineMesh mesh, int subMesh)
    {
        var normals = mesh.Normals;
        if (normals.Length != mesh.Vertices.Length)
        {
            return true; // drawn with one normal (up) everywhere
        }

        var triangles = mesh.GetTriangles(subMesh);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = normals[triangles[i]];
            if (Vector3.DistanceSquared(a, normals[triangles[i + 1]]) > SameNormal * SameNormal ||
                Vector3.DistanceSquared(a, normals[triangles[i + 2]]) > SameNormal * SameNormal)
            {
                return false;
            }
        }

        return true;
    }
}
