using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Triangles of a thick polyline. Each segment is a quad; at a joint both quads share the mitre corners, so the
/// band has no notch and no overlap (which would show darker where the line is translucent). A turn sharper than
/// the mitre limit gets a bevel triangle on its outer side instead.
/// </summary>
internal static class LineGeometry
{
    private const float MiterLimit = 3f;

    private static readonly Vector2 Uv = new(0.5f, 0.5f);

    public static void Build(List<Vector2> points, float thickness, UiMeshBuilder builder)
    {
        float half = thickness * 0.5f;
        if (half <= 0f || points.Count < 2)
        {
            return;
        }

        // Walk the distinct points; zero-length segments have no direction and are skipped.
        int a = 0;
        int b = NextDistinct(points, a);
        if (b < 0)
        {
            return;
        }

        var startLeft = Vector2.Zero;
        var startRight = Vector2.Zero;
        bool first = true;
        while (b >= 0)
        {
            var p0 = points[a];
            var p1 = points[b];
            var dir = Vector2.Normalize(p1 - p0);
            var normal = new Vector2(-dir.Y, dir.X);
            if (first)
            {
                startLeft = p0 + normal * half;
                startRight = p0 - normal * half;
                first = false;
            }

            int c = NextDistinct(points, b);
            Vector2 endLeft, endRight;
            Vector2 nextStartLeft = default, nextStartRight = default;
            bool bevel = false;
            if (c < 0)
            {
                endLeft = p1 + normal * half;
                endRight = p1 - normal * half;
            }
            else
            {
                var dirNext = Vector2.Normalize(points[c] - p1);
                var normalNext = new Vector2(-dirNext.Y, dirNext.X);
                var sum = normal + normalNext;
                float len = sum.Length();
                float cos = len > 1e-6f ? Vector2.Dot(sum / len, normal) : 0f;
                if (cos > 1f / MiterLimit)
                {
                    var miter = sum / len * (half / cos);
                    endLeft = p1 + miter;
                    endRight = p1 - miter;
                    nextStartLeft = endLeft;
                    nextStartRight = endRight;
                }
                else
                {
                    endLeft = p1 + normal * half;
                    endRight = p1 - normal * half;
                    nextStartLeft = p1 + normalNext * half;
                    nextStartRight = p1 - normalNext * half;
                    bevel = true;
                }

                if (bevel)
                {
                    // The outer side of the turn is the one the path turns away from.
                    float cross = dir.X * dirNext.Y - dir.Y * dirNext.X;
                    if (cross > 0f)
                    {
                        builder.AddTriangle(p1, Uv, endRight, Uv, nextStartRight, Uv);
                    }
                    else
                    {
                        builder.AddTriangle(p1, Uv, endLeft, Uv, nextStartLeft, Uv);
                    }
                }
            }

            builder.AddQuad(startLeft, Uv, endLeft, Uv, endRight, Uv, startRight, Uv);
            startLeft = nextStartLeft;
            startRight = nextStartRight;
            a = b;
            b = c;
        }

    }

    private static int NextDistinct(List<Vector2> points, int from)
    {
        var p = points[from];
        for (int i = from + 1; i < points.Count; i++)
        {
            if (Vector2.DistanceSquared(points[i], p) > 1e-12f)
            {
                return i;
            }
        }

        return -1;
    }
}
