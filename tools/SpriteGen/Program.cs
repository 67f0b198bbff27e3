namespace SpriteGen;

/// <summary>
/// Writes the plain interface sprites under content/sprites/ui: white shapes with smooth (supersampled) edges, so
/// that images tint them to any colour; and beside that folder the coloured HUD and menu art (<see cref="HudArt"/>)
/// in sprites/hud and sprites/menu. Run from the repository root: <c>dotnet run --project tools/SpriteGen</c>
/// (or pass the ui output folder). The output is the same bytes on every run.
/// </summary>
public static class Program
{
    private const int Samples = 4;

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("content", "sprites", "ui");
        Directory.CreateDirectory(folder);
        Write(folder, "white.png", 64, 64, (_, _) => true);
        Write(folder, "rounded.png", 128, 128, (x, y) => InRoundedRect(x, y, 128, 128, 32));
        Write(folder, "circle.png", 256, 256, (x, y) => Square(x - 128) + Square(y - 128) <= Square(127));
        Write(folder, "ring.png", 256, 256, (x, y) =>
        {
            double d = Square(x - 128) + Square(y - 128);
            return d <= Square(127) && d >= Square(99);
        });
        Write(folder, "star.png", 256, 256, (x, y) => InStar(x - 128, 128 - y, 124, 52));
        Console.WriteLine($"wrote 5 sprites to {Path.GetFullPath(folder)}");
        string sprites = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        Console.WriteLine($"wrote {HudArt.Write(sprites)} HUD and menu sprites to {Path.Combine(sprites, "hud")} and {Path.Combine(sprites, "menu")}");
        return 0;
    }

    private static double Square(double v) => v * v;

    private static bool InRoundedRect(double x, double y, double w, double h, double r)
    {
        double cx = Math.Clamp(x, r, w - r);
        double cy = Math.Clamp(y, r, h - r);
        return Square(x - cx) + Square(y - cy) <= Square(r);
    }

    /// <summary>A five-pointed star, one point straight up, by the even-odd test against its outline.</summary>
    private static bool InStar(double x, double y, double outer, double inner)
    {
        Span<(double X, double Y)> p = stackalloc (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = Math.PI / 2 + i * Math.PI / 5;
            double r = i % 2 == 0 ? outer : inner;
            p[i] = (r * Math.Cos(a), r * Math.Sin(a));
        }

        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static void Write(string folder, string name, int w, int h, Func<double, double, bool> inside)
    {
        // White everywhere, coverage in alpha: a transparent edge pixel is still white, so filtering never darkens.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + (sx + 0.5) / Samples, y + (sy + 0.5) / Samples))
                        {
                            hits++;
                        }
                    }
                }

                int o = (y * w + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)((hits * 255 + Samples * Samples / 2) / (Samples * Samples));
            }
        }

        File.WriteAllBytes(Path.Combine(folder, name), Png(w, h, rgba));
    }

    internal static byte[] Png(int w, int h, byte[] rgba) => Engine.Rendering.PngEncoder.Encode(w, h, rgba);
}
