/*
 * Draws each picture as a stack of layers, each a colour and a function giving a pixel's signed
 * distance to a shape: negative inside, positive outside. Layers paint in order, so shadows and
 * outlines come first and details last. Write calls the drawing methods and saves each result with
 * its sprite file. Many shapes are laid out on a grid of 100 units, with u pixels to a unit:
 * coordinates are divided by u going in, and the distance is multiplied by u coming out, so that
 * it is in pixels again.
 */
using static SpriteGen.Sdf;

namespace SpriteGen;

/// <summary>
/// The coloured HUD and menu art, drawn at twice the size the screens show it so it stays crisp on a phone: stars,
/// the steering wheel, the onboarding hand and its tap ripple, the progress and fuel bar skin, the round buttons,
/// the menu's lock and play pictures. Each PNG gets a sprite file beside it (with a nine-slice border where the
/// picture stretches). Images show them with a white tint, except the bar fill, which takes the bar's colour.
/// </summary>
internal static class HudArt
{
    private const string Navy = "#1F2440";
    private const string Gold = "#FFD23F";
    private const string GoldDark = "#B87A00";

    /// <summary>
    /// Writes the sprites into the "hud" and "menu" folders under <paramref name="spritesFolder"/> (content/sprites),
    /// and returns how many were written.
    /// </summary>
    public static int Write(string spritesFolder)
    {
        string hudFolder = Path.Combine(spritesFolder, "hud");
        string menuFolder = Path.Combine(spritesFolder, "menu");
        Directory.CreateDirectory(hudFolder);
        Directory.CreateDirectory(menuFolder);
        int count = 0;
        // Writes the picture and its sprite file as a pair, replacing what is there, and counts
        // the pair once. The sprite's path uses only the folder's last name, so "bar-back" in the
        // hud folder becomes "sprites/hud/bar-back.png". The comment must stay on one line, as it
        // is written after "//" and a line break would spill it into the JSON.
        void Save(string folder, string name, Painter p, string comment, int border = 0)
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Program.Png(p.Width, p.Height, p.ToRgba8()));
            string sprite = $"sprites/{Path.GetFileName(folder)}/{name}.png";
            string fields = border > 0
                ? $"\"_file\": \"{sprite}\", \"_border\": [{border}, {border}, {border}, {border}]"
                : $"\"_file\": \"{sprite}\"";
            File.WriteAllText(Path.Combine(folder, name + ".asset.json"), $"// {comment}\n{{ \"type\": \"Sprite\", \"fields\": {{ {fields} }} }}\n");
            count++;
        }

        Save(hudFolder, "star-filled", FilledStar(320), "An earned star: gold with a darker rim and a shine, for the HUD's bar and the results screen.");
        Save(hudFolder, "star-empty", EmptyStar(320), "A star not earned yet: a dark, see-through slot with a light rim.");
        Save(hudFolder, "wheel", Wheel(460), "The steering wheel the HUD turns with the steering; the pink mark shows which way is up.");
        Save(hudFolder, "hand", Hand(600), "The onboarding hand: a finger pressing the screen (the fingertip is at the top centre).");
        Save(hudFolder, "tap", Tap(300), "The ripple under the onboarding hand's fingertip.");
        // The border of 48 is half the height of 96, exactly the width of a round end. Of the 128
        // pixels across, the middle 32 are left to stretch. Changing either size means changing
        // the border with it.
        Save(hudFolder, "bar-back", BarBack(128, 96), "Progress and fuel bar track: sliced, so any length keeps its round ends.", border: 48);
        Save(hudFolder, "bar-fill", BarFill(128, 96), "Progress and fuel bar fill, light with a shine: tint it with the bar's colour; sliced.", border: 48);
        Save(hudFolder, "fuel", Fuel(96), "The fuel bar's drop.");
        Save(hudFolder, "button-next", RoundButton(300, "#3DA35D", "#277A41", NextGlyph), "Round button: next level.");
        Save(hudFolder, "button-retry", RoundButton(300, "#E07A2E", "#A5551B", RetryGlyph), "Round button: try the level again.");
        Save(hudFolder, "button-menu", RoundButton(300, "#4A58A8", "#2C356E", MenuGlyph), "Round button: back to the level menu.");
        Save(hudFolder, "button-color", ColorButton(300), "Round button: the next trail colour scheme (swapColor).");
        Save(hudFolder, "button-pause", RoundButton(300, "#2B3050", "#151A33", PauseGlyph), "Round button: pause the level.");
        Save(hudFolder, "arrow", Arrow(280), "The way back to the road: a white arrow pointing up, with a dark rim, turned by the HUD.");
        Save(menuFolder, "lock", Lock(512), "A locked level's picture on its menu button.");
        Save(menuFolder, "play", RoundButton(512, "#3DA35D", "#277A41", PlayGlyph), "The next level to play: its picture on its menu button.");
        return count;
    }

    private static Painter FilledStar(int size)
    {
        // The star's centre sits 6 pixels below the middle of the picture. Sampling at y - 8 moves
        // the shadow 8 pixels down, since subtracting from a coordinate shifts the shape the other
        // way. The pale highlight is the gold face with a copy of itself, moved 10 right and 16
        // down, cut away, which leaves a sliver along the upper left edges.
        double c = size / 2.0;
        var outer = StarPoints(c, c + 6, 0.43 * size, 0.19 * size);
        var inner = StarPoints(c, c + 6, 0.37 * size, 0.165 * size);
        return new Painter(size, size)
            .Layer("#00000033", (x, y) => Grow(Polygon(x, y - 8, outer), 10))
            .Layer(GoldDark, (x, y) => Grow(Polygon(x, y, outer), 10))
            .Layer(Gold, (x, y) => Grow(Polygon(x, y, inner), 8))
            .Layer("#FFE98A", (x, y) => Cut(Grow(Polygon(x, y, inner), 8), Grow(Polygon(x - 10, y - 16, inner), 8)))
            .Layer("#FFFFFFB3", (x, y) => Circle(x, y, c - (0.12 * size), c - (0.06 * size), 0.045 * size));
    }

    private static Painter EmptyStar(int size)
    {
        double c = size / 2.0;
        // The same points and growth of 10 as the rim of FilledStar, so both stars have one
        // outline and can take each other's place. The dark slot is grown by only 1, which leaves
        // the light rim showing around it.
        var outer = StarPoints(c, c + 6, 0.43 * size, 0.19 * size);
        return new Painter(size, size)
            .Layer("#FFFFFF66", (x, y) => Grow(Polygon(x, y, outer), 10))
            .Layer("#141833B3", (x, y) => Grow(Polygon(x, y, outer), 1));
    }

    private static Painter Wheel(int size)
    {
        double c = size / 2.0, r = 0.4 * size, half = 0.065 * size;
        // The absolute distance to a circle, less half a width, gives a ring. At size 460 it runs
        // from radius 154.1 to 213.9, and the outline of 7 takes it to 220.9, inside the 230
        // available.
        Func<double, double, double> rim = (x, y) => Math.Abs(Circle(x, y, c, c, r)) - half;
        // Two spokes drop slightly towards the sides and one goes straight down, so the wheel has
        // a clear upright position.
        Func<double, double, double> spokes = (x, y) => Union(
            Union(Capsule(x, y, c, c, c - r, c + (0.06 * size), 0.05 * size), Capsule(x, y, c, c, c + r, c + (0.06 * size), 0.05 * size)),
            Capsule(x, y, c, c, c, c + r, 0.055 * size));
        Func<double, double, double> hub = (x, y) => Circle(x, y, c, c, 0.14 * size);
        Func<double, double, double> all = (x, y) => Union(Union(rim(x, y), spokes(x, y)), hub(x, y));
        // The pink mark is where two shapes overlap, which Math.Max gives: the rim, thinned by 4
        // pixels, and an upright band around the centre. That band also crosses the rim at the
        // bottom, so the lower half returns 1, meaning outside.
        return new Painter(size, size)
            .Layer("#FFFFFFE6", (x, y) => Grow(all(x, y), 7))
            .Layer("#2B3050", all)
            .Layer("#FF4F8B", (x, y) => y < c ? Math.Max(rim(x, y) + 4, Math.Abs(x - c) - (0.045 * size)) : 1)
            .Layer("#4A5288", (x, y) => Math.Abs(Circle(x, y, c, c, r - (0.02 * size))) - (0.014 * size))
            .Layer("#FFFFFF", (x, y) => Math.Abs(Circle(x, y, c, c, 0.075 * size)) - 4)
            .Layer("#FF4F8B", (x, y) => Circle(x, y, c, c, 0.035 * size));
    }

    private static Painter Hand(int size)
    {
        double u = size / 100.0;
        Func<double, double, double> hand = (x, y) =>
        {
            x /= u;
            y /= u;
            // The finger is centred at x = 50 and its tip reaches 14 - 8.5 = 5.5 units from the
            // top. Move it and the sprite's comment, which puts the fingertip at the top centre,
            // no longer holds.
            double finger = Capsule(x, y, 50, 14, 50, 52, 8.5);
            double knuckles = Union(Union(Capsule(x, y, 62, 48, 62, 60, 8), Capsule(x, y, 73, 52, 73, 62, 7.5)), Capsule(x, y, 83, 56, 83, 64, 6.5));
            double palm = Box(x, y, 41, 50, 89, 86, 14);
            double thumb = Capsule(x, y, 44, 66, 28, 54, 8);
            return Union(Union(finger, knuckles), Union(palm, thumb)) * u;
        };
        // Starts at 82 while the palm ends at 86, and is painted after the hand, so it covers the
        // palm's lower edge without a gap.
        Func<double, double, double> cuff = (x, y) => Box(x / u, y / u, 40, 82, 90, 96, 5) * u;
        // The fingers merge into a single white shape, so the two thin grey strokes near the end
        // are what separates them.
        return new Painter(size, size)
            .Layer("#00000038", (x, y) => Grow(Union(hand(x - 6, y - 8), cuff(x - 6, y - 8)), 2.5 * u))
            .Layer(Navy, (x, y) => Grow(Union(hand(x, y), cuff(x, y)), 2.5 * u))
            .Layer("#FFFFFF", hand)
            .Layer("#FF4F8B", cuff)
            .Layer("#C9CEE0", (x, y) => Union(Capsule(x / u, y / u, 57, 60, 57, 66, 0.9), Capsule(x / u, y / u, 68, 62, 68, 68, 0.9)) * u)
            .Layer("#E8EBF5", (x, y) => Capsule(x / u, y / u, 50, 16, 50, 20, 4.5) * u);
    }

    private static Painter Tap(int size)
    {
        // The rings grow fainter outwards. At size 300 the outer one ends at radius 132 + 5.4 =
        // 137.4, short of the picture's edge at 150.
        double c = size / 2.0;
        return new Painter(size, size)
            .Layer("#FFFFFF59", (x, y) => Circle(x, y, c, c, 0.2 * size))
            .Layer("#FFFFFFCC", (x, y) => Math.Abs(Circle(x, y, c, c, 0.31 * size)) - (0.025 * size))
            .Layer("#FFFFFF66", (x, y) => Math.Abs(Circle(x, y, c, c, 0.44 * size)) - (0.018 * size));
    }

    /// <summary>
    /// Each corner radius is half the height less the same inset as its box, which keeps the ends
    /// true half circles. The last layer cuts a copy moved 8 pixels down out of the inner box,
    /// leaving a shade under the top edge.
    /// </summary>
    private static Painter BarBack(int w, int h) => new Painter(w, h)
        .Layer("#0B0E22CC", (x, y) => Box(x, y, 1, 1, w - 1, h - 1, (h / 2.0) - 1))
        .Layer("#FFFFFF4D", (x, y) => Math.Abs(Box(x, y, 4, 4, w - 4, h - 4, (h / 2.0) - 4)) - 2)
        .Layer("#00000040", (x, y) => Cut(Box(x, y, 8, 8, w - 8, h - 8, (h / 2.0) - 8), Box(x, y - 8, 8, 8, w - 8, h - 8, (h / 2.0) - 8)));

    /// <summary>
    /// The white face ends 8 pixels above the grey base, so a darker lip shows along the bottom.
    /// </summary>
    private static Painter BarFill(int w, int h) => new Painter(w, h)
        .Layer("#D5D9E6", (x, y) => Box(x, y, 1, 1, w - 1, h - 1, (h / 2.0) - 1))
        .Layer("#FFFFFF", (x, y) => Box(x, y, 1, 1, w - 1, h - 9, (h / 2.0) - 5))
        .Layer("#FFFFFF", (x, y) => Capsule(x, y, h / 2.0, 0.3 * h, w - (h / 2.0), 0.3 * h, 0.07 * h));

    private static Painter Fuel(int size)
    {
        double u = size / 100.0;
        // The triangle's base at y = 48 is 26 units wide to each side, and the circle there is
        // about 25.3, so the straight sides run into the round belly almost without a step.
        Func<double, double, double> drop = (x, y) =>
            Union(Circle(x / u, y / u, 50, 60, 28), Polygon(x / u, y / u, [(50, 6), (76, 48), (24, 48)])) * u;
        return new Painter(size, size)
            .Layer(Navy, (x, y) => Grow(drop(x, y), 5 * u))
            .Layer("#FFC93C", drop)
            .Layer("#FFFFFFB3", (x, y) => Capsule(x / u, y / u, 38, 56, 36, 68, 4) * u);
    }

    /// <summary>A round button: a darker lip under a coloured face with a thin light rim, and a white glyph.</summary>
    private static Painter RoundButton(int size, string face, string lip, Func<double, double, double, double> glyph)
    {
        // The radius leaves room for the lip and shadow below. At size 300 the shadow reaches 150
        // + 15 + 134 = 299, so a larger radius or offset would be clipped. The glyph function
        // receives pixel coordinates with u and must return a distance in pixels.
        double c = size / 2.0, r = 0.44 * size;
        double u = size / 100.0;
        return new Painter(size, size)
            .Layer("#00000040", (x, y) => Circle(x, y, c, c + (0.05 * size), r + 2))
            .Layer(lip, (x, y) => Circle(x, y, c, c + (0.035 * size), r))
            .Layer(face, (x, y) => Circle(x, y, c, c, r))
            .Layer("#FFFFFF40", (x, y) => Cut(Math.Abs(Circle(x, y, c, c, r - (0.03 * size))) - (0.012 * size), y < c ? -1 : 1))
            .Layer("#00000030", (x, y) => glyph(x - (1.2 * u), y + (2.2 * u), u))
            .Layer("#FFFFFF", (x, y) => glyph(x, y, u));
    }

    /// <summary>
    /// The corners average to x = 49.7, which centres the triangle by weight rather than by its
    /// box. Growing happens before the scaling, so the 5 is in grid units and rounds the corners
    /// alike at any size.
    /// </summary>
    private static double PlayGlyph(double x, double y, double u) =>
        Grow(Polygon(x / u, y / u, [(41, 34), (67, 50), (41, 66)]), 5) * u;

    /// <summary>
    /// The grown tip reaches 58 + 4.5 = 62.5, past the bar's left edge at 61, so the two join into
    /// one glyph.
    /// </summary>
    private static double NextGlyph(double x, double y, double u) =>
        Union(Grow(Polygon(x / u, y / u, [(36, 35), (58, 50), (36, 65)]), 4.5), Box(x / u, y / u, 61, 31, 70, 69, 3)) * u;

    /// <summary>
    /// The arc starts at -40 degrees, up and to the right as y grows downwards, and sweeps 290,
    /// leaving a gap of 70 at the top. It starts near (65, 38), inside the arrow head; a new start
    /// angle or radius means moving those three points too.
    /// </summary>
    private static double RetryGlyph(double x, double y, double u) =>
        Union(Arc(x / u, y / u, 50, 51, 20, 5, -40, 290), Grow(Polygon(x / u, y / u, [(60, 24), (76, 38), (57, 43)]), 2)) * u;

    private static double PauseGlyph(double x, double y, double u) =>
        Union(Box(x / u, y / u, 35, 31, 45, 69, 3), Box(x / u, y / u, 55, 31, 65, 69, 3)) * u;

    /// <summary>An arrow head pointing up (towards y = 0) over a short shaft, on a soft shadow.</summary>
    private static Painter Arrow(int size)
    {
        double u = size / 100.0;
        // The shaft begins at 44, inside the head, so no seam shows. With 4 units of rounding and
        // 5 of outline the tip comes to 14 - 9 = 5 units from the top.
        Func<double, double, double> arrow = (x, y) =>
            Union(Grow(Polygon(x / u, y / u, [(50, 14), (80, 50), (20, 50)]), 4), Box(x / u, y / u, 39, 44, 61, 82, 4)) * u;
        return new Painter(size, size)
            .Layer("#00000040", (x, y) => Grow(arrow(x - (1.5 * u), y - (3 * u)), 5 * u))
            .Layer(Navy, (x, y) => Grow(arrow(x, y), 5 * u))
            .Layer("#FFFFFF", arrow)
            .Layer("#FF4F8B", (x, y) => Grow(Polygon(x / u, y / u, [(50, 26), (68, 47), (32, 47)]), 1) * u);
    }

    private static double MenuGlyph(double x, double y, double u)
    {
        // Four squares of 16 units with gaps of 6 span 31 to 69, which is centred on 50.
        double a = Union(Box(x / u, y / u, 31, 31, 47, 47, 4), Box(x / u, y / u, 53, 31, 69, 47, 4));
        double b = Union(Box(x / u, y / u, 31, 53, 47, 69, 4), Box(x / u, y / u, 53, 53, 69, 69, 4));
        return Union(a, b) * u;
    }

    /// <summary>The colour button: three paint dots in the first three schemes' colours on a dark face.</summary>
    private static Painter ColorButton(int size)
    {
        double u = size / 100.0;
        double Dot(double x, double y, double cx, double cy) => Circle(x / u, y / u, cx, cy, 11) * u;
        // A glyph that returns 1 is outside everywhere, so RoundButton paints only the button and
        // the dots go on top as extra layers. The white layer comes first and is 3.5 units larger,
        // giving each dot a rim; the dots are at least 28 apart with a radius of 11, so the
        // colours never touch.
        return RoundButton(size, "#2B3050", "#151A33", (_, _, _) => 1)
            .Layer("#FFFFFF", (x, y) => Grow(Union(Union(Dot(x, y, 50, 33), Dot(x, y, 36, 58)), Dot(x, y, 64, 58)), 3.5 * u))
            .Layer("#FF4F8B", (x, y) => Dot(x, y, 50, 33))
            .Layer("#31D3E8", (x, y) => Dot(x, y, 36, 58))
            .Layer("#FFC93C", (x, y) => Dot(x, y, 64, 58));
    }

    private static Painter Lock(int size)
    {
        double u = size / 100.0;
        // The half ring ends at x = 33 and 67, where the two straight legs take over. They run
        // down to 52, below the body's top at 48, so the body has to be painted after the shackle
        // to hide their ends.
        Func<double, double, double> shackle = (x, y) =>
            Union(Arc(x / u, y / u, 50, 42, 17, 5.5, 180, 180), Union(Capsule(x / u, y / u, 33, 42, 33, 52, 5.5), Capsule(x / u, y / u, 67, 42, 67, 52, 5.5))) * u;
        Func<double, double, double> body = (x, y) => Box(x / u, y / u, 24, 48, 76, 86, 9) * u;
        Func<double, double, double> keyhole = (x, y) =>
            Union(Circle(x / u, y / u, 50, 63, 6), Polygon(x / u, y / u, [(47, 64), (53, 64), (55.5, 76), (44.5, 76)])) * u;
        // The lighter band is the body with a copy of itself, 7 units lower, cut away, which
        // leaves a strip along the top.
        return new Painter(size, size)
            .Layer("#00000038", (x, y) => Grow(Union(shackle(x - 8, y - 10), body(x - 8, y - 10)), 3 * u))
            .Layer(Navy, (x, y) => Grow(Union(shackle(x, y), body(x, y)), 3 * u))
            .Layer("#B8BFD6", shackle)
            .Layer("#FFC93C", body)
            .Layer("#FFE08A", (x, y) => Cut(body(x, y), Box(x / u, (y / u) - 7, 24, 48, 76, 86, 9) * u))
            .Layer(Navy, keyhole);
    }
}
