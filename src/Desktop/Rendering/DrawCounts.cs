using System.Globalization;
using System.Text;

namespace Desktop.Rendering;

/// <summary>What a frame hands the GL driver, by kind: on the software renderer every vertex sent is shaded and every
/// triangle set up on the main thread, so these are the figures a change to the drawing should move.</summary>
internal enum DrawKind
{
    /// <summary>The still props, merged per material and square (the ground among them).</summary>
    MergedProps,

    /// <summary>The see-through merges: the props' soft shadows.</summary>
    MergedShadows,

    /// <summary>Meshes drawn with the road's program.</summary>
    Road,

    /// <summary>Opaque meshes drawn on their own: the car, the gate, what moves.</summary>
    Meshes,

    /// <summary>See-through meshes drawn on their own: the car's shadow, its lights.</summary>
    SeeThroughMeshes,

    /// <summary>Ribbons: the trail.</summary>
    Lines,

    Particles,

    /// <summary>The canvases: sprites, panels and text.</summary>
    Interface,
}

/// <summary>
/// Draw calls, vertices and triangles per <see cref="DrawKind"/> of the last frame drawn (the window bench prints
/// them). A draw of a range of a mesh's indices counts the vertices those indices can reach at most: the mesh's.
/// </summary>
internal sealed class DrawCounts
{
    private static readonly int s_kinds = Enum.GetValues<DrawKind>().Length;

    private readonly int[] _draws = new int[s_kinds];
    private readonly int[] _vertices = new int[s_kinds];
    private readonly int[] _triangles = new int[s_kinds];

    public int Draws(DrawKind kind) => _draws[(int)kind];

    public int Vertices(DrawKind kind) => _vertices[(int)kind];

    public int Triangles(DrawKind kind) => _triangles[(int)kind];

    public void Clear()
    {
        Array.Clear(_draws);
        Array.Clear(_vertices);
        Array.Clear(_triangles);
    }

    public void Add(DrawKind kind, int draws, int vertices, int triangles)
    {
        _draws[(int)kind] += draws;
        _vertices[(int)kind] += vertices;
        _triangles[(int)kind] += triangles;
    }

    /// <summary>One line per kind that drew anything, and the sum.</summary>
    public string Describe(string indent)
    {
        var text = new StringBuilder();
        int draws = 0, vertices = 0, triangles = 0;
        foreach (var kind in Enum.GetValues<DrawKind>())
        {
            int k = (int)kind;
            draws += _draws[k];
            vertices += _vertices[k];
            triangles += _triangles[k];
            if (_draws[k] > 0)
            {
                text.AppendLine(Line(indent, kind.ToString(), _draws[k], _vertices[k], _triangles[k]));
            }
        }

        text.Append(Line(indent, "all", draws, vertices, triangles));
        return text.ToString();
    }

    private static string Line(string indent, string name, int draws, int vertices, int triangles) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1,-17} {2,5} draws {3,8} vertices {4,8} triangles", indent, name, draws, vertices, triangles);
}
