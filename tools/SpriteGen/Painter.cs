namespace SpriteGen;

/// <summary>
/// Paints coloured sprites in layers: each layer is a shape given by its signed distance (<see cref="Sdf"/>) and a
/// colour, laid over the layers before it. The edge of a layer is anti-aliased from the distance at the pixel's
/// centre, which keeps edges one pixel soft at any size. Colours are premultiplied while painting; the PNG gets
/// straight alpha, and fully clear pixels take the colour of the first layer so filtering never darkens an edge.
/// </summary>
internal sealed class Painter
{
    private readonly double[] _rgba;
    private (double R, double G, double B)? _matte;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new double[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays the shape over the picture in "#RRGGBB" or "#RRGGBBAA".</summary>
    public Painter Layer(string color, Func<double, double, double> distance)
    {
        var (r, g, b, a) = Parse(color);
        _matte ??= (r, g, b);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double cover = Math.Clamp(0.5 - distance(x + 0.5, y + 0.5), 0, 1) * a;
                if (cover <= 0)
                {
                    continue;
                }

                int o = ((y * Width) + x) * 4;
                double keep = 1 - cover;
                _rgba[o] = (r * cover) + (_rgba[o] * keep);
                _rgba[o + 1] = (g * cover) + (_rgba[o + 1] * keep);
                _rgba[o + 2] = (b * cover) + (_rgba[o + 2] * keep);
                _rgba[o + 3] = cover + (_rgba[o + 3] * keep);
            }
        }

        return this;
    }

    public byte[] ToRgba8()
    {
        var matte = _matte ?? (1, 1, 1);
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            double a = _rgba[(4 * i) + 3];
            byte alpha = ToByte(a);
            bool clear = alpha == 0;
            bytes[4 * i] = ToByte(clear ? matte.R : _rgba[4 * i] / a);
            bytes[(4 * i) + 1] = ToByte(clear ? matte.G : _rgba[(4 * i) + 1] / a);
            bytes[(4 * i) + 2] = ToByte(clear ? matte.B : _rgba[(4 * i) + 2] / a);
            bytes[(4 * i) + 3] = alpha;
        }

        return bytes;
    }

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255, MidpointRounding.AwayFromZero);

    private static (double R, double G, double B, double A) Parse(string color)
    {
        string hex = color.TrimStart('#');
        uint v = Convert.ToUInt32(hex, 16);
        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        return (((v >> 24) & 0xFF) / 255.0, ((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0);
    }
}
