/*
 * Turns an image's settings and rectangle into triangles, which it adds to the mesh builder that
 * Image.Populate hands over. Build chooses the path by image type: nine-slicing works on the whole
 * rectangle, while simple and filled images first go through Fit, which may shrink it to the
 * sprite's aspect. Straight fills become one cropped quad. Radial fills take a centre and angles
 * from RadialSetup, and BuildWedge then fans triangles from that centre to points on the
 * rectangle's edge, using RayExit for the two end rays. Nothing is kept between calls.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>The triangles of an image: simple, nine-sliced, or filled along an edge or around a centre.</summary>
internal static class ImageGeometry
{
    public static void Build(Image image, Rect rect, UiMeshBuilder builder)
    {
        var sprite = image.ActiveSprite;
        switch (image.Type)
        {
            // A sliced image that lacks a sprite, a border or a positive pixel width falls through
            // to the default case and is drawn as one stretched quad.
            case ImageType.Sliced when sprite is not null && sprite.HasBorder && sprite.PixelSize.X > 0f:
                BuildSliced(sprite, rect, image.FillCenter, builder);
                break;
            case ImageType.Filled:
                BuildFilled(image, Fit(image, rect), builder);
                break;
            default:
                var fitted = Fit(image, rect);
                builder.AddRect(fitted.Min, fitted.Max, Vector2.Zero, Vector2.One);
                break;
        }
    }

    /// <summary>The part of the rectangle a preserved-aspect sprite covers: as large as fits, placed by the pivot.</summary>
    public static Rect Fit(Image image, Rect rect)
    {
        // No sprite gives aspect 0, which leaves the rectangle as it is; the size tests also keep
        // the division by height below away from zero.
        float aspect = image.ActiveSprite?.Aspect ?? 0f;
        if (!image.PreserveAspect || aspect <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        var pivot = image.RectTransform.Pivot;
        // A rectangle wider than the sprite keeps its full height. For 200 by 100 and aspect 1, w
        // is 100, and pivot.X 0.5 puts half of the spare 100 on the left.
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    private static void BuildSliced(Sprite sprite, Rect rect, bool fillCenter, UiMeshBuilder builder)
    {
        var px = sprite.PixelSize;
        var border = sprite.Border; // left, bottom, right, top in pixels
        // Only positions use the converted borders. The texture cuts below stay in sprite pixels,
        // so shrinking a border squeezes its picture instead of cropping it.
        float toUnits = Canvas.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float left = border.X * toUnits, bottom = border.Y * toUnits, right = border.Z * toUnits, top = border.W * toUnits;

        // A rectangle smaller than its two borders shrinks them in proportion rather than letting them cross.
        if (left + right > rect.Width && left + right > 0f)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and the
            // middle column has no width.
            float k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.Height && bottom + top > 0f)
        {
            float k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        // Four cuts per axis bound three columns and three rows; position and texture cuts share
        // an index, so cell (i, j) runs from cut i, j to cut i + 1, j + 1.
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [0f, border.X / px.X, 1f - border.Z / px.X, 1f];
        Span<float> vs = [0f, border.Y / px.Y, 1f - border.W / px.Y, 1f];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter)
                {
                    continue;
                }

                builder.AddRect(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
            }
        }
    }

    private static void BuildFilled(Image image, Rect r, UiMeshBuilder builder)
    {
        float f = image.FillAmount;
        if (f <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        int origin = image.FillOrigin;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                // Origin 1 holds the right edge, any other value the left. With f = 0.25 and width
                // 200, the quad covers the last 50 units and u from 0.75 to 1, so the picture is
                // revealed, not squashed.
                if (origin == 1)
                {
                    builder.AddRect(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(1f - f, 0f), Vector2.One);
                }
                else
                {
                    builder.AddRect(r.Min, new Vector2(r.XMin + w, r.YMax), Vector2.Zero, new Vector2(f, 1f));
                }

                return;
            }

            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                // Origin 1 fills downwards from the top edge; any other value fills upwards from
                // the bottom.
                if (origin == 1)
                {
                    builder.AddRect(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(0f, 1f - f), Vector2.One);
                }
                else
                {
                    builder.AddRect(r.Min, new Vector2(r.XMax, r.YMin + h), Vector2.Zero, new Vector2(1f, f));
                }

                return;
            }
        }

        // The mask wraps any origin into 0..3, so 5 acts as 1.
        RadialSetup(image.FillMethod, origin & 3, image.FillClockwise, r, out var centre, out float startDeg, out float sweepDeg);
        BuildWedge(r, centre, startDeg, sweepDeg * f * (image.FillClockwise ? -1f : 1f), builder);
    }

    /// <summary>The centre, starting angle (degrees, counter-clockwise from +x) and full sweep of a radial fill.</summary>
    private static void RadialSetup(FillMethod method, int origin, bool clockwise, Rect r, out Vector2 centre, out float start, out float sweep)
    {
        if (method == FillMethod.Radial360)
        {
            centre = r.Center;
            sweep = 360f;
            start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
            return;
        }

        float lo;
        if (method == FillMethod.Radial180)
        {
            // The centre is the middle of one edge, and lo is where the half turn facing into the
            // rectangle begins. Origin 1 sits on the left edge and spans -90 to 90 degrees; a
            // clockwise fill therefore starts at 90.
            sweep = 180f;
            (centre, lo) = origin switch
            {
                1 => (new Vector2(r.XMin, r.Center.Y), -90f),
                2 => (new Vector2(r.Center.X, r.YMax), 180f),
                3 => (new Vector2(r.XMax, r.Center.Y), 90f),
                _ => (new Vector2(r.Center.X, r.YMin), 0f),
            };
        }
        else
        {
            // Here the centre is a corner, and the quarter turn from lo spans the rectangle's
            // interior.
            sweep = 90f;
            (centre, lo) = origin switch
            {
                1 => (new Vector2(r.XMin, r.YMax), 270f),
                2 => (r.Max, 180f),
                3 => (new Vector2(r.XMax, r.YMin), 90f),
                _ => (r.Min, 0f),
            };
        }

        // Clockwise turns towards smaller angles, so it starts at the far end of the wedge.
        start = clockwise ? lo + sweep : lo;
    }

    /// <summary>
    /// A fan from the centre over the part of the rectangle between two angles: the rays' exits from the rectangle
    /// and every corner between them.
    /// </summary>
    private static void BuildWedge(Rect r, Vector2 centre, float startDeg, float sweepDeg, UiMeshBuilder builder)
    {
        if (MathF.Abs(sweepDeg) < 1e-4f)
        {
            return;
        }

        // Orders the two angles whichever way the fill turns: start 90 with sweep -90 gives lo 0
        // and hi 90.
        float lo = sweepDeg >= 0f ? startDeg : startDeg + sweepDeg;
        float hi = lo + MathF.Abs(sweepDeg);

        // Room for the two end rays plus at most four corners.
        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> angles = stackalloc float[4];
        int count = 0;
        points[count++] = RayExit(r, centre, lo);

        Span<Vector2> corners = [r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin)];
        int cornerCount = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        foreach (var c in corners)
        {
            var d = c - centre;
            // A corner that coincides with the centre, as in quarter fills, has no direction to
            // measure.
            if (d.LengthSquared() < 1e-10f)
            {
                continue;
            }

            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Atan2 returns -180..180, so the angle is moved into the turn that starts at lo. With
            // lo = 270, a corner at -45 becomes 315 and compares correctly with hi.
            float unwrapped = lo + Mod(a - lo, 360f);
            // The margins leave out corners lying on an end ray, since RayExit already supplies
            // those points.
            if (unwrapped > lo + 1e-3f && unwrapped < hi - 1e-3f)
            {
                // Insertion by angle keeps the fan in order.
                int k = cornerCount++;
                while (k > 0 && angles[k - 1] > unwrapped)
                {
                    angles[k] = angles[k - 1];
                    inside[k] = inside[k - 1];
                    k--;
                }

                angles[k] = unwrapped;
                inside[k] = c;
            }
        }

        for (int i = 0; i < cornerCount; i++)
        {
            points[count++] = inside[i];
        }

        points[count++] = RayExit(r, centre, hi);
        for (int i = 0; i + 1 < count; i++)
        {
            builder.AddTriangle(centre, r.NormalizedOf(centre), points[i], r.NormalizedOf(points[i]),
                points[i + 1], r.NormalizedOf(points[i + 1]));
        }
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    private static Vector2 RayExit(Rect r, Vector2 from, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        // In floats the cosine of 90 degrees is a tiny nonzero number. Unsnapped, a ray running up
        // the left edge could seem to leave through that edge at once, giving t = 0 and collapsing
        // the wedge.
        float dx = Snap(MathF.Cos(rad)), dy = Snap(MathF.Sin(rad));
        // tx and ty are the distances to the vertical and horizontal side the ray heads for,
        // infinite when it runs parallel; the nearer one is the exit.
        float tx = dx > 0f ? (r.XMax - from.X) / dx : dx < 0f ? (r.XMin - from.X) / dx : float.PositiveInfinity;
        float ty = dy > 0f ? (r.YMax - from.Y) / dy : dy < 0f ? (r.YMin - from.Y) / dy : float.PositiveInfinity;
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        return new Vector2(Math.Clamp(from.X + dx * t, r.XMin, r.XMax), Math.Clamp(from.Y + dy * t, r.YMin, r.YMax));
    }

    // Angles that are whole quarter turns give exact axis directions, so rays along an edge stay on it.
    private static float Snap(float v) => MathF.Abs(v) < 1e-6f ? 0f : v;

    private static float Mod(float a, float m)
    {
        // The remainder takes the sign of a, so -315 % 360 stays -315 and needs m added to give
        // 45.
        float r = a % m;
        return r < 0f ? r + m : r;
    }
}
