using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// A small anti-aliased painter for the level pictures: filled polygons (exact horizontal coverage over sixteen
/// sub-rows), strokes along closed polylines and filled circles (coverage from the distance to the edge), laid
/// over each other in premultiplied colour. Pixel coordinates: x right, y down, pixel (i, j) covers
/// [i, i + 1) x [j, j + 1). Everything is plain float arithmetic in a fixed order, so the same calls give the
/// same pixels.
/// </summary>
internal sealed class PictureCanvas
{
    private const int SubRows = 16;

    private readonly float[] _rgba;
    private readonly float[] _coverage;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
        _coverage = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills the inside of a closed polygon (even-odd).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Array.Clear(_coverage);
        var crossings = new List<float>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        int rowFrom = Math.Max(0, (int)MathF.Floor(minY));
        int rowTo = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (int row = rowFrom; row <= rowTo; row++)
        {
            for (int s = 0; s < SubRows; s++)
            {
                float y = row + ((s + 0.5f) / SubRows);
                crossings.Clear();
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[j];
                    var b = points[i];
                    if ((a.Y <= y) != (b.Y <= y))
                    {
                        crossings.Add(a.X + ((y - a.Y) * (b.X - a.X) / (b.Y - a.Y)));
                    }
                }

                crossings.Sort();
                for (int k = 0; k + 1 < crossings.Count; k += 2)
                {
                    AddSpan(row, crossings[k], crossings[k + 1], 1f / SubRows);
                }
            }
        }

        Composite(color);
    }

    /// <summary>Draws a line of <paramref name="width"/> pixels along a closed polyline, round at the joints.</summary>
    public void StrokeClosed(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        float half = width / 2f;
        var distance = new float[Width * Height];
        Array.Fill(distance, float.MaxValue);
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1f));
            int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1f));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1f));
            int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1f));
            var ab = b - a;
            float length2 = ab.LengthSquared();
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float t = length2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
                    float d = Vector2.Distance(p, a + (ab * t));
                    int o = (y * Width) + x;
                    if (d < distance[o])
                    {
                        distance[o] = d;
                    }
                }
            }
        }

        for (int o = 0; o < distance.Length; o++)
        {
            _coverage[o] = Math.Clamp(half + 0.5f - distance[o], 0f, 1f);
        }

        Composite(color);
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        Array.Clear(_coverage);
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius - 1f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(centre.X + radius + 1f));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius - 1f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(centre.Y + radius + 1f));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                _coverage[(y * Width) + x] = Math.Clamp(radius + 0.5f - d, 0f, 1f);
            }
        }

        Composite(color);
    }

    /// <summary>Fills a rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(float left, float top, float right, float bottom, float radius, Color color)
    {
        Array.Clear(_coverage);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, left + radius, right - radius);
                float cy = Math.Clamp(py, top + radius, bottom - radius);
                float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
                _coverage[(y * Width) + x] = Math.Clamp(radius + 0.5f - d, 0f, 1f);
            }
        }

        Composite(color);
    }

    /// <summary>
    /// The picture as 8-bit RGBA rows, top row first. Fully transparent pixels take <paramref name="matte"/>'s
    /// colour, so a filtered edge blends towards the drawing's own colour instead of black.
    /// </summary>
    public byte[] ToRgba8(Color matte)
    {
        var bytes = new byte[Width * Height * 4];
        for (int o = 0; o < Width * Height; o++)
        {
            float a = _rgba[(4 * o) + 3];
            byte alpha = ToByte(a);
            if (alpha == 0)
            {
                bytes[4 * o] = ToByte(matte.R);
                bytes[(4 * o) + 1] = ToByte(matte.G);
                bytes[(4 * o) + 2] = ToByte(matte.B);
                continue;
            }

            bytes[4 * o] = ToByte(_rgba[4 * o] / a);
            bytes[(4 * o) + 1] = ToByte(_rgba[(4 * o) + 1] / a);
            bytes[(4 * o) + 2] = ToByte(_rgba[(4 * o) + 2] / a);
            bytes[(4 * o) + 3] = alpha;
        }

        return bytes;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Adds coverage <paramref name="weight"/> over [x0, x1) of a pixel row, with exact partial pixels at both ends.</summary>
    private void AddSpan(int row, float x0, float x1, float weight)
    {
        x0 = Math.Clamp(x0, 0f, Width);
        x1 = Math.Clamp(x1, 0f, Width);
        if (x1 <= x0)
        {
            return;
        }

        int first = (int)MathF.Floor(x0);
        int last = Math.Min(Width - 1, (int)MathF.Floor(x1));
        int o = row * Width;
        if (first == last)
        {
            _coverage[o + first] += (x1 - x0) * weight;
            return;
        }

        _coverage[o + first] += (first + 1 - x0) * weight;
        for (int x = first + 1; x < last; x++)
        {
            _coverage[o + x] += weight;
        }

        _coverage[o + last] += (x1 - last) * weight;
    }

    private void Composite(Color color)
    {
        for (int o = 0; o < _coverage.Length; o++)
        {
            float c = Math.Min(_coverage[o], 1f) * color.A;
            if (c <= 0f)
            {
                continue;
            }

            int i = 4 * o;
            float keep = 1f - c;
            _rgba[i] = (color.R * c) + (_rgba[i] * keep);
            _rgba[i + 1] = (color.G * c) + (_rgba[i + 1] * keep);
            _rgba[i + 2] = (color.B * c) + (_rgba[i + 2] * keep);
            _rgba[i + 3] = c + (_rgba[i + 3] * keep);
        }
    }
}
