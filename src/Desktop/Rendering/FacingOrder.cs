using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The triangles of a merged mesh (world space, drawn with back faces culled) put in the order that lets a draw stop
/// before those that cannot face the camera. A face is drawn only when the eye is on its front side, and every point
/// the camera sees lies along a direction inside the pyramid of its view's four edges: a face whose normal points
/// away from all four edge directions (as seen back towards the eye) faces away from the eye wherever it is in view.
/// For the game's camera, looking down on the scenery from high above, that is every underside of a prop and the
/// steep faces turned away from it: about a quarter of the triangles. The software driver shades every vertex a
/// draw's indices reach before it culls anything, so the vertices are renumbered in the order the triangles use
/// them: a draw of the first part reaches only the vertices those triangles use (about a fifth fewer), and the
/// picture is the same, since what is left out would have been culled. The order is worked out for the view the
/// camera had when the props were merged (the game's camera keeps its turn through a level); a view turned by more
/// than about a degree since draws everything (<see cref="TrianglesToDraw"/>). The two parts each keep the order
/// the triangles came in, so ties of depth fall as before and the driver still reuses a corner's shading for the
/// next triangles of the same prop.
/// </summary>
internal sealed class FacingOrder
{
    // Kept on the safe side of rounding here and in the driver's own facing test: a face seen edge-on stays in.
    private const float Margin = 1e-3f;

    // How far a view's edges may turn from those the order was made for before every triangle must be drawn again.
    private const float Slack = 0.02f;

    private readonly int _facing;
    private readonly int _facingVertices;
    private readonly Vector3[] _edges;

    private FacingOrder(int facing, int facingVertices, int[] owners, int[]? vertexOrder, Vector3[] edges)
    {
        _facing = facing;
        _facingVertices = facingVertices;
        Owners = owners;
        VertexOrder = vertexOrder;
        _edges = edges;
    }

    /// <summary>Per vertex of the new numbering, the one it was (null: the vertices keep their numbers).</summary>
    public int[]? VertexOrder { get; }

    /// <summary>How many vertices the first <paramref name="triangles"/> triangles (as <see cref="TrianglesToDraw"/> gives) can reach.</summary>
    public int VerticesReached(int triangles, int vertexCount) => triangles == _facing && _facing < TriangleCount ? _facingVertices : vertexCount;

    /// <summary>Per triangle (in the new order), the slot it came from.</summary>
    public int[] Owners { get; }

    public int TriangleCount => Owners.Length;

    /// <summary>
    /// Orders <paramref name="indices"/> (a triangle list over <paramref name="positions"/>, tiled in order by
    /// <paramref name="slots"/>: each slot a run of whole triangles) in place: first those that may face a view whose
    /// edges point along <paramref name="viewEdges"/> (unit vectors from the eye outwards) or one turned a little from
    /// it, then the others. Without edges (see-through merges, whose parts must blend in the order they came) the
    /// order is kept and every triangle is always drawn. The indices are renumbered too (see <see cref="VertexOrder"/>:
    /// the caller puts the vertices in that order).
    /// </summary>
    public static FacingOrder Order(IReadOnlyList<Vector3> positions, IList<ushort> indices, IReadOnlyList<(int FirstIndex, int IndexCount)> slots,
                                    ReadOnlySpan<Vector3> viewEdges)
    {
        int triangles = indices.Count / 3;
        var owners = new int[triangles];
        for (int s = 0; s < slots.Count; s++)
        {
            var (first, count) = slots[s];
            for (int t = first / 3; t < (first + count) / 3; t++)
            {
                owners[t] = s;
            }
        }

        if (viewEdges.Length == 0)
        {
            return new FacingOrder(triangles, 0, owners, null, []);
        }

        var keys = new float[triangles];
        for (int t = 0; t < triangles; t++)
        {
            var a = positions[indices[3 * t]];
            var n = Vector3.Cross(positions[indices[3 * t + 1]] - a, positions[indices[3 * t + 2]] - a);
            float length = n.Length();
            if (!(length > 0f) || !float.IsFinite(length))
            {
                keys[t] = float.PositiveInfinity; // no facing to judge by: always drawn
                continue;
            }

            // Towards the eye is against an edge's direction.
            float best = float.NegativeInfinity;
            foreach (var edge in viewEdges)
            {
                best = MathF.Max(best, -Vector3.Dot(n, edge) / length);
            }

            keys[t] = best;
        }

        // Those that may face the view first, then the others, each in the order they came: the driver reuses the
        // shading of a corner for the triangles that follow it closely, as a prop's own triangles do.
        var order = new int[triangles];
        int next = 0;
        for (int t = 0; t < triangles; t++)
        {
            if (keys[t] > -Slack)
            {
                order[next++] = t;
            }
        }

        int facing = next;
        for (int t = 0; t < triangles; t++)
        {
            if (!(keys[t] > -Slack))
            {
                order[next++] = t;
            }
        }

        var oldIndices = new ushort[indices.Count];
        indices.CopyTo(oldIndices, 0);
        var sortedOwners = new int[triangles];
        // The vertices renumbered in the order the triangles first use them, so that those of the triangles facing
        // the view come first: a draw of them reaches only the first facingVertices.
        var newIndexOf = new int[positions.Count];
        Array.Fill(newIndexOf, -1);
        var vertexOrder = new int[positions.Count];
        int vertices = 0;
        int facingVertices = 0;
        for (int k = 0; k < triangles; k++)
        {
            int t = order[k];
            sortedOwners[k] = owners[t];
            for (int corner = 0; corner < 3; corner++)
            {
                int v = oldIndices[3 * t + corner];
                if (newIndexOf[v] < 0)
                {
                    newIndexOf[v] = vertices;
                    vertexOrder[vertices++] = v;
                }

                indices[3 * k + corner] = (ushort)newIndexOf[v];
            }

            if (k == facing - 1)
            {
                facingVertices = vertices;
            }
        }

        for (int v = 0; v < positions.Count; v++)
        {
            if (newIndexOf[v] < 0)
            {
                vertexOrder[vertices++] = v;
            }
        }

        return new FacingOrder(facing, facingVertices, sortedOwners, vertexOrder, viewEdges.ToArray());
    }

    /// <summary>
    /// How many of the triangles, from the first, may face a view whose edges point along <paramref name="viewEdges"/>
    /// (unit vectors from the eye outwards, as given to <see cref="Order"/>): the rest face away from every point of
    /// it. An edge turned by d from the one the order was made for moves a face's turn towards it by at most d, so
    /// the first part serves while every edge is within the slack it was made with, and beyond that all are drawn.
    /// </summary>
    public int TrianglesToDraw(ReadOnlySpan<Vector3> viewEdges)
    {
        if (_edges.Length == 0 || viewEdges.Length != _edges.Length)
        {
            return TriangleCount;
        }

        float turned = 0f;
        for (int i = 0; i < _edges.Length; i++)
        {
            turned = MathF.Max(turned, Vector3.Distance(viewEdges[i], _edges[i]));
        }

        return turned + Margin <= Slack ? _facing : TriangleCount;
    }
}
