using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace _Project;

/// <summary>
/// The two pictures of a level, both drawn from its track. The preview (menu button, HUD badge) is the road's
/// outline on a soft rounded backdrop, fitted to the picture. The final picture (results screen) is the drawing
/// the track makes: filled, coloured, outlined by the road, with its small details; it is drawn at the scale of
/// the results screen's path drawing, so the replayed drive lies on top of the road it drove.
/// </summary>
internal static class LevelPictures
{
    public const int PreviewSize = 256;
    public const int FinalSize = 512;

    /// <summary>Canvas units the results screen's final picture (and the path drawing over it) spans.</summary>
    public const float FinalCanvasUnits = 760f;

    /// <summary>Share of the final picture the track (with its road) may fill, leaving room for a drive that strays.</summary>
    public const float FinalFill = 0.86f;

    private const float PreviewFill = 0.74f;

    /// <summary>
    /// Canvas units per track unit for the path drawing: the track, with its road, fills
    /// <see cref="FinalFill"/> of the final picture. Rounded down to hundredths.
    /// </summary>
    public static float LineScaleFor(VertexPath path, float roadWidth)
    {
        float reach = HalfExtent(path) + roadWidth;
        return MathF.Floor(FinalFill * FinalCanvasUnits / 2f / reach * 100f) / 100f;
    }

    public static byte[] Preview(VertexPath path, float roadWidth, PictureLook look)
    {
        var canvas = new PictureCanvas(PreviewSize, PreviewSize);
        canvas.FillRoundedRect(4f, 4f, PreviewSize - 4f, PreviewSize - 4f, 40f, look.Backdrop);
        float scale = PreviewFill * PreviewSize / 2f / (HalfExtent(path) + roadWidth);
        var points = ToPixels(path, scale, PreviewSize);
        canvas.StrokeClosed(points, MathF.Max(8f, 2f * roadWidth * scale), look.Outline);
        return Engine.Rendering.PngEncoder.Encode(PreviewSize, PreviewSize, canvas.ToRgba8(look.Backdrop));
    }

    /// <summary>The final picture at <paramref name="lineScale"/> canvas units per track unit (the level's path-drawing scale).</summary>
    public static byte[] Final(VertexPath path, float roadWidth, float lineScale, PictureLook look, IReadOnlyList<PictureDetail> details, Vector2 detailShift)
    {
        float scale = lineScale * FinalSize / FinalCanvasUnits;
        var canvas = new PictureCanvas(FinalSize, FinalSize);
        var points = ToPixels(path, scale, FinalSize);
        var shadow = points.Select(p => p + new Vector2(0.006f * FinalSize, 0.012f * FinalSize)).ToArray();
        canvas.FillPolygon(shadow, new Color(0.05f, 0.06f, 0.12f, 0.3f));
        DrawDetails(canvas, details.Where(d => d.Behind), scale, detailShift);
        canvas.FillPolygon(points, look.Fill);
        DrawDetails(canvas, details.Where(d => !d.Behind), scale, detailShift);
        canvas.StrokeClosed(points, 2f * roadWidth * scale, look.Outline);
        return Engine.Rendering.PngEncoder.Encode(FinalSize, FinalSize, canvas.ToRgba8(look.Outline));
    }

    private static void DrawDetails(PictureCanvas canvas, IEnumerable<PictureDetail> details, float scale, Vector2 shift)
    {
        foreach (var detail in details)
        {
            var spots = detail.Points.Select(p => ToPixel(new Vector2(p.X, p.Z) + shift, scale, FinalSize)).ToArray();
            if (spots.Length == 1 && detail.Radius > 0f)
            {
                canvas.FillCircle(spots[0], detail.Radius * scale, detail.Color);
            }
            else if (spots.Length >= 3)
            {
                canvas.FillPolygon(spots, detail.Color);
            }
        }
    }

    /// <summary>The largest distance of the track from its object's origin along x or z.</summary>
    private static float HalfExtent(VertexPath path)
    {
        float reach = 0f;
        for (int i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetPoint(i);
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }

        return reach;
    }

    private static Vector2[] ToPixels(VertexPath path, float scale, int size)
    {
        var points = new Vector2[path.NumPoints];
        for (int i = 0; i < points.Length; i++)
        {
            var p = path.GetPoint(i);
            points[i] = ToPixel(new Vector2(p.X, p.Z), scale, size);
        }

        return points;
    }

    // The picture's top is +z, as the path drawing's is.
    private static Vector2 ToPixel(Vector2 track, float scale, int size) =>
        new((size / 2f) + (track.X * scale), (size / 2f) - (track.Y * scale));
}
