using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace _Project.Json;

/// <summary>
/// Writes a mesh as a mesh asset file (<c>{ "type": "Mesh", "fields": { "_vertices", "_normals", "_uv",
/// "_triangles" } }</c>) that scenes load like any other asset. Numbers are written in their shortest exact form
/// with invariant formatting and "\n" line ends, so the same mesh always gives the same bytes.
/// </summary>
public static class MeshAssetWriter
{
    private const int IndicesPerLine = 12;

    /// <summary>
    /// The file text, opened by <paramref name="comment"/> (a line comment, without the slashes), or null with
    /// <paramref name="problem"/> when the mesh holds a number a file cannot carry (not finite).
    /// </summary>
    public static string? ToAssetJson(Mesh mesh, string comment, out string problem)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        problem = FindNonFinite(mesh);
        if (problem.Length > 0)
        {
            return null;
        }

        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(comment))
        {
            foreach (var line in comment.Split('\n'))
            {
                sb.Append("// ").Append(line.TrimEnd('\r')).Append('\n');
            }
        }

        sb.Append("{\n  \"type\": \"Mesh\",\n  \"fields\": {\n");
        AppendVectors(sb, "_vertices", mesh.Vertices);
        sb.Append(",\n");
        AppendVectors(sb, "_normals", mesh.Normals);
        sb.Append(",\n");
        AppendUv(sb, mesh.Uv);
        sb.Append(",\n");
        AppendTriangles(sb, mesh);
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }

    private static string FindNonFinite(Mesh mesh)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (!IsFinite(mesh.Vertices[i]))
            {
                return $"vertex {i} is {mesh.Vertices[i]}, not a finite point";
            }
        }

        for (int i = 0; i < mesh.Normals.Length; i++)
        {
            if (!IsFinite(mesh.Normals[i]))
            {
                return $"normal {i} is {mesh.Normals[i]}, not a finite vector";
            }
        }

        for (int i = 0; i < mesh.Uv.Length; i++)
        {
            if (!float.IsFinite(mesh.Uv[i].X) || !float.IsFinite(mesh.Uv[i].Y))
            {
                return $"texture coordinate {i} is {mesh.Uv[i]}, not finite";
            }
        }

        return string.Empty;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void AppendVectors(StringBuilder sb, string field, ReadOnlySpan<Vector3> values)
    {
        sb.Append("    \"").Append(field).Append("\": [");
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append(i == 0 ? "\n      [" : ",\n      [");
            AppendNumber(sb, values[i].X).Append(", ");
            AppendNumber(sb, values[i].Y).Append(", ");
            AppendNumber(sb, values[i].Z).Append(']');
        }

        sb.Append(values.Length == 0 ? "]" : "\n    ]");
    }

    private static void AppendUv(StringBuilder sb, ReadOnlySpan<Vector2> values)
    {
        sb.Append("    \"_uv\": [");
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append(i == 0 ? "\n      [" : ",\n      [");
            AppendNumber(sb, values[i].X).Append(", ");
            AppendNumber(sb, values[i].Y).Append(']');
        }

        sb.Append(values.Length == 0 ? "]" : "\n    ]");
    }

    private static void AppendTriangles(StringBuilder sb, Mesh mesh)
    {
        sb.Append("    \"_triangles\": [");
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            sb.Append(s == 0 ? "\n      [" : ",\n      [");
            var list = mesh.GetTriangles(s);
            for (int i = 0; i < list.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(i % IndicesPerLine == 0 ? ",\n        " : ", ");
                }

                sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
            }

            sb.Append(']');
        }

        sb.Append("\n    ]");
    }

    // Negative zero reads as zero anyway; writing it plainly keeps the file easy on the eye.
    private static StringBuilder AppendNumber(StringBuilder sb, float value) =>
        value == 0f ? sb.Append('0') : sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
}
