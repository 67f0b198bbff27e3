/*
 * Turns shape parameters into vertex, normal, texture coordinate and index arrays and wraps them
 * in a new Mesh. Create picks a shape and passes fixed sizes to one of the public Create methods,
 * which can also be called directly with other sizes. Those methods fill arrays whose lengths are
 * worked out beforehand, then hand them to Build, which loads the mesh and its bounds. The code
 * keeps no state between calls. One winding rule holds throughout: for triangle corners p0, p1,
 * p2, Cross(p1 - p0, p2 - p0) points along the outward normal, so a changed index order turns a
 * face inside out.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Built-in meshes, centred on the origin with outward normals and front faces outside:
/// box 1 x 1 x 1; cylinder radius 0.5 and height 2 along y; sphere radius 0.5; plane 10 x 10 on xz facing up (+y);
/// quad 1 x 1 on xy facing -z (towards a camera that looks along +z).
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Builds a new mesh on each call, so a caller that needs the same shape repeatedly should hold
    /// on to the result. None and undefined enum values give a mesh named "Empty" with no geometry
    /// set, not null or an exception.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => CreateBox(Vector3.One),
        PrimitiveType.Cylinder => CreateCylinder(0.5f, 2f, 24),
        PrimitiveType.Sphere => CreateSphere(0.5f, 24, 16),
        PrimitiveType.Plane => CreatePlane(10f, 10f, 10, 10),
        PrimitiveType.Quad => CreateQuad(1f, 1f),
        _ => new Mesh("Empty"),
    };

    /// <summary>24 vertices (four per face, so each face has its own normal), 12 triangles.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        // Corners below are combinations of -1 and +1 per axis, so scaling them by half the size
        // gives the full extent. For size (2, 4, 6), h is (1, 2, 3) and the first +x corner, (1,
        // -1, -1), lands at (1, -2, -3).
        var h = size * 0.5f;
        Span<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Paired with faceNormals by index. Each entry must be a unit axis perpendicular to its
        // normal, or the cross product below would not give the face's third axis.
        Span<Vector3> faceU = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            var u = faceU[f];
            var v = Vector3.Cross(n, u); // so that Cross(u, v) = n: corners 0, 1, 2 turn the front towards n
            int b = f * 4;
            vertices[b] = (n - u - v) * h;
            vertices[b + 1] = (n + u - v) * h;
            vertices[b + 2] = (n + u + v) * h;
            vertices[b + 3] = (n - u + v) * h;
            uv[b] = new Vector2(0f, 0f);
            uv[b + 1] = new Vector2(1f, 0f);
            uv[b + 2] = new Vector2(1f, 1f);
            uv[b + 3] = new Vector2(0f, 1f);
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = n;
            }

            // Two triangles share the diagonal from corner 0 to corner 2. Face 1 starts at vertex
            // 4 and index 6, giving 4, 5, 6 and 4, 6, 7.
            int t = f * 6;
            triangles[t] = b;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b;
            triangles[t + 4] = b + 2;
            triangles[t + 5] = b + 3;
        }

        return Build("Box", vertices, normals, uv, triangles);
    }

    /// <summary>A grid on the xz plane facing up: (segmentsX + 1)(segmentsZ + 1) vertices, 2 segmentsX segmentsZ triangles.</summary>
    public static Mesh CreatePlane(float width, float depth, int segmentsX, int segmentsZ)
    {
        // At least one segment per axis; zero would make the u and v divisions below 0 / 0, which
        // is NaN.
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        // One more vertex than segments in a row. The default 10 x 10 grid has 11 columns, 121
        // vertices and 600 indices.
        int columns = segmentsX + 1;
        var vertices = new Vector3[columns * (segmentsZ + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int j = 0; j <= segmentsZ; j++)
        {
            for (int i = 0; i <= segmentsX; i++)
            {
                int k = j * columns + i;
                float u = (float)i / segmentsX;
                float v = (float)j / segmentsZ;
                vertices[k] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                normals[k] = Vector3.UnitY;
                uv[k] = new Vector2(u, v);
            }
        }

        var triangles = new int[segmentsX * segmentsZ * 6];
        int t = 0;
        for (int j = 0; j < segmentsZ; j++)
        {
            for (int i = 0; i < segmentsX; i++)
            {
                // Corners of one cell: b is one step along +x from a, c one step along +z, and d
                // is opposite a. With 11 columns the first cell is 0, 1, 11, 12 and gives
                // triangles 0, 11, 1 and 1, 11, 12, both facing +y.
                int a = j * columns + i;
                int b = a + 1;
                int c = a + columns;
                int d = c + 1;
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }

        return Build("Plane", vertices, normals, uv, triangles);
    }

    /// <summary>4 vertices and 2 triangles on the xy plane, facing -z.</summary>
    public static Mesh CreateQuad(float width, float height)
    {
        float w = width * 0.5f;
        float h = height * 0.5f;
        Vector3[] vertices = [new(-w, -h, 0f), new(w, -h, 0f), new(-w, h, 0f), new(w, h, 0f)];
        var n = -Vector3.UnitZ;
        Vector3[] normals = [n, n, n, n];
        Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        // Vertices run along x first, then y, so the triangles share the edge between 1 and 2.
        // Going up to 2 before across to 1 is what makes the front face -z.
        int[] triangles = [0, 2, 1, 2, 3, 1];
        return Build("Quad", vertices, normals, uv, triangles);
    }

    /// <summary>
    /// A latitude-longitude sphere: (longitude + 1)(latitude + 1) vertices (a seam column repeats the first so the
    /// texture wraps once), 2 longitude (latitude - 1) triangles (one per segment in the two rows at the poles).
    /// </summary>
    public static Mesh CreateSphere(float radius, int longitudeSegments, int latitudeSegments)
    {
        // Three segments around and two from pole to pole are the fewest that enclose a volume;
        // smaller arguments are raised, not refused.
        int lon = Math.Max(3, longitudeSegments);
        int lat = Math.Max(2, latitudeSegments);
        int columns = lon + 1;
        var vertices = new Vector3[columns * (lat + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int j = 0; j <= lat; j++)
        {
            // Theta runs from 0 at the +y pole to pi at the -y pole, so row 0 is the top and its
            // texture v is 1.
            float theta = MathF.PI * j / lat;
            for (int i = 0; i <= lon; i++)
            {
                float phi = 2f * MathF.PI * i / lon;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int k = j * columns + i;
                vertices[k] = n * radius;
                normals[k] = n;
                uv[k] = new Vector2((float)i / lon, 1f - (float)j / lat);
            }
        }

        // Must match the number of indices the loop writes, since the two pole rows skip half
        // their triangles. For 24 x 16 that is 2 * 24 * 15 = 720 triangles, or 2160 indices.
        var triangles = new int[2 * lon * (lat - 1) * 3];
        int t = 0;
        for (int j = 0; j < lat; j++)
        {
            for (int i = 0; i < lon; i++)
            {
                int a = j * columns + i;
                int b = a + 1;
                int c = a + columns;
                int d = c + 1;
                // In the first row a and b both sit on the top pole, so this triangle would have
                // no area.
                if (j > 0)
                {
                    triangles[t++] = a;
                    triangles[t++] = b;
                    triangles[t++] = c;
                }

                // In the last row c and d meet at the bottom pole, so this half of the cell is
                // left out.
                if (j < lat - 1)
                {
                    triangles[t++] = b;
                    triangles[t++] = d;
                    triangles[t++] = c;
                }
            }
        }

        return Build("Sphere", vertices, normals, uv, triangles);
    }

    /// <summary>
    /// A closed cylinder along y: side 2(segments + 1) vertices and 2 segments triangles, each cap a centre and
    /// segments + 1 rim vertices with segments triangles; 4 segments triangles in all.
    /// </summary>
    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        int s = Math.Max(3, segments);
        float half = height * 0.5f;
        int ring = s + 1;
        // Side and caps keep separate rim vertices because their normals differ: radial on the
        // side, vertical on the caps. With 24 segments ring is 25, so the side takes 0 to 49, the
        // caps start at 50 and 76, and the total is 102.
        int vertexCount = 2 * ring + 2 * (ring + 1);
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[4 * s * 3];

        for (int i = 0; i <= s; i++)
        {
            float phi = 2f * MathF.PI * i / s;
            var radial = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            // The bottom ring fills the first block and the top ring the second, so ring + i lies
            // directly above i.
            vertices[i] = radial * radius - new Vector3(0f, half, 0f);
            vertices[ring + i] = radial * radius + new Vector3(0f, half, 0f);
            normals[i] = radial;
            normals[ring + i] = radial;
            uv[i] = new Vector2((float)i / s, 0f);
            uv[ring + i] = new Vector2((float)i / s, 1f);
        }

        int t = 0;
        for (int i = 0; i < s; i++)
        {
            int a = i, b = i + 1, c = ring + i, d = ring + i + 1;
            triangles[t++] = a;
            triangles[t++] = c;
            triangles[t++] = b;
            triangles[t++] = b;
            triangles[t++] = c;
            triangles[t++] = d;
        }

        // Caps: a centre then the rim, top facing +y and bottom facing -y.
        for (int cap = 0; cap < 2; cap++)
        {
            bool top = cap == 0;
            // The cap's centre comes first and its rim starts at centre + 1; the last rim vertex
            // repeats the first position, so the fan closes without wrapping the index.
            int centre = 2 * ring + cap * (ring + 1);
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            vertices[centre] = n * half;
            normals[centre] = n;
            uv[centre] = new Vector2(0.5f, 0.5f);
            for (int i = 0; i <= s; i++)
            {
                float phi = 2f * MathF.PI * i / s;
                int k = centre + 1 + i;
                vertices[k] = new Vector3(MathF.Cos(phi) * radius, 0f, MathF.Sin(phi) * radius) + n * half;
                normals[k] = n;
                uv[k] = new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi));
            }

            for (int i = 0; i < s; i++)
            {
                triangles[t++] = centre;
                // Rim angles advance from +x towards +z, which seen through the winding rule faces
                // -y. The top cap therefore takes the later rim vertex first, and the bottom cap
                // the earlier one.
                triangles[t++] = top ? centre + 2 + i : centre + 1 + i;
                triangles[t++] = top ? centre + 1 + i : centre + 2 + i;
            }
        }

        return Build("Cylinder", vertices, normals, uv, triangles);
    }

    /// <summary>
    /// The shared last step of the shape methods. Bounds are recalculated at the end, when the mesh
    /// already has its vertices.
    /// </summary>
    private static Mesh Build(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
