/*
 * Supplies the drawing data for the picture levels: the outlines, colours and picture details of
 * levels 3 to 20, and the colours for the hand-built ones. LevelGenerator finds a design in All by
 * its Level and has its track built from the Corners, while its pictures are drawn from Look and
 * Details. For the hand-built levels it asks HandBuiltLook for the colours and takes the track
 * from the scene. The outlines are typed in as numbers except the star of level 20, whose corners
 * StarCorners computes while All is being filled. Tight and Round are called without a class name
 * because of the static import of TrackCorner.
 */
using static _Project.TrackCorner;

namespace _Project;

/// <summary>
/// The generated levels, easiest first. Each outline is a polygon in track units (x right, z up the picture,
/// counter-clockwise), whose corners are rounded: <c>Tight</c> corners by the level's tight radius (so the
/// tightest bends tighten from level to level), <c>Round</c> corners as far as their edges allow. Early shapes
/// are round and wide; later ones have more, sharper points.
/// </summary>
internal static class LevelDesigns
{
    /// <summary>
    /// The list is filled once, when the class is initialised, and shared by all its readers.
    /// LevelGenerator takes the first entry whose Level matches and never uses the position, which
    /// differs from the level number: index 0 holds level 3. There has to be one entry for each
    /// number from LevelDifficulty.FirstLevel to LastLevel, since a gap makes that level fail with
    /// "there is no design", and the second of two entries with the same number would not be found.
    /// StarCorners runs inside this initialiser, so it must not rely on a static field declared
    /// further down, which would still be unset.
    /// </summary>
    public static IReadOnlyList<LevelDesign> All { get; } =
    [
        new LevelDesign
        {
            // Level is the key of the entry and must lie in 3 to 20, because LevelDifficulty.For
            // throws outside that range. The drop shows how to read the corners: from the tip at
            // (0, 72) they go down the left side, along the bottom and up the right side, which is
            // counter-clockwise, and the last corner joins back to the first without being
            // repeated. One Tight corner makes the sharp tip and four Round ones the belly.
            // Details are written in the same coordinates as the corners, and the final picture is
            // given the track's Shift together with them, so a centred track still has its marks
            // in place.
            Level = 3, Subject = "water drop",
            Corners = [Tight(0, 72), Round(-42, 6), Round(-34, -46), Round(34, -46), Round(42, 6)],
            Look = PictureLook.From("#4FC3F7", "#1565C0", "#E3F4FD"),
            Details = [PictureDetail.Dot("#FFFFFFB0", -17, -12, 7f), PictureDetail.Dot("#FFFFFF80", -24, 5, 3.5f)],
        },
        new LevelDesign
        {
            Level = 4, Subject = "apple",
            Corners =
            [
                Tight(0, 30), Round(-24, 44), Round(-48, 18), Round(-40, -32), Round(-14, -48), Round(0, -42),
                Round(14, -48), Round(40, -32), Round(48, 18), Round(24, 44),
            ],
            Look = PictureLook.From("#E53935", "#8E1B1B", "#FDECEC"),
            Details =
            [
                PictureDetail.ShapeBehind("#6D4C41", (-2, 26), (2, 26), (6, 48), (2, 49)),
                PictureDetail.ShapeBehind("#43A047", (4, 40), (14, 52), (28, 52), (16, 40)),
                PictureDetail.Dot("#FFFFFF70", -22, 14, 5f),
            ],
        },
        new LevelDesign
        {
            Level = 5, Subject = "letter D",
            Corners = [Tight(-32, 44), Tight(-32, -44), Round(6, -44), Round(40, -16), Round(40, 16), Round(6, 44)],
            Look = PictureLook.From("#7E57C2", "#3F2A78", "#EEE8F8"),
            Details = [PictureDetail.Shape("#3F2A7880", (-14, 24), (-14, -24), (4, -24), (18, -10), (18, 10), (4, 24))],
        },
        new LevelDesign
        {
            Level = 6, Subject = "heart",
            Corners =
            [
                Tight(0, -48), Round(46, 6), Round(38, 40), Round(14, 44), Tight(0, 28), Round(-14, 44), Round(-38, 40),
                Round(-46, 6),
            ],
            Look = PictureLook.From("#FF4F8B", "#A3154A", "#FFE6EF"),
            Details = [PictureDetail.Dot("#FFFFFF80", -24, 24, 5f)],
        },
        new LevelDesign
        {
            Level = 7, Subject = "crescent moon",
            Corners =
            [
                Tight(22, 52), Round(-34, 46), Round(-56, -4), Round(-30, -52), Tight(22, -52), Round(-14, -20),
                Round(-14, 20),
            ],
            Look = PictureLook.From("#FFD54F", "#B8860B", "#FFF6D6"),
            Details = [PictureDetail.Dot("#E6B93680", -36, -4, 5f), PictureDetail.Dot("#E6B93680", -26, -30, 3.5f), PictureDetail.Dot("#E6B93680", -24, 26, 3f)],
        },
        new LevelDesign
        {
            Level = 8, Subject = "fish",
            Corners =
            [
                Round(50, 0), Round(14, 32), Round(-16, 22), Tight(-30, 8), Tight(-63, 34), Round(-54, 0), Tight(-63, -34),
                Tight(-30, -8), Round(-16, -22), Round(14, -32),
            ],
            Look = PictureLook.From("#FF9F43", "#B3541E", "#FFEFDF"),
            Details =
            [
                PictureDetail.Dot("#FFFFFF", 26, 6, 6f), PictureDetail.Dot("#1F2440", 27, 6, 3f),
                PictureDetail.Shape("#E0782A", (2, 10), (-8, 0), (2, -10), (-2, 0)),
            ],
        },
        new LevelDesign
        {
            Level = 9, Subject = "cat",
            Corners =
            [
                Round(0, -40), Round(40, -22), Round(44, 14), Tight(36, 54), Tight(12, 30), Tight(-12, 30), Tight(-36, 54),
                Round(-44, 14), Round(-40, -22),
            ],
            Look = PictureLook.From("#B0BEC5", "#37474F", "#EEF2F4"),
            Details =
            [
                PictureDetail.Dot("#7CB342", -16, 4, 6f), PictureDetail.Dot("#7CB342", 16, 4, 6f),
                PictureDetail.Dot("#1F2440", -16, 4, 2.5f), PictureDetail.Dot("#1F2440", 16, 4, 2.5f),
                PictureDetail.Shape("#F06292", (-5, -8), (5, -8), (0, -14)),
            ],
        },
        new LevelDesign
        {
            Level = 10, Subject = "house",
            Corners =
            [
                Tight(-38, -42), Tight(38, -42), Tight(38, 6), Tight(0, 46), Tight(-38, 6),
            ],
            Look = PictureLook.From("#F4A261", "#7A3E12", "#FDF0E4"),
            Details =
            [
                PictureDetail.ShapeBehind("#B23A48", (14, 24), (14, 48), (25, 48), (25, 14)),
                PictureDetail.Shape("#7A3E12", (-9, -42), (9, -42), (9, -12), (-9, -12)),
                PictureDetail.Shape("#FFF3C4", (-30, -20), (-16, -20), (-16, -4), (-30, -4)),
                PictureDetail.Shape("#FFF3C4", (16, -20), (30, -20), (30, -4), (16, -4)),
                PictureDetail.Dot("#FFF3C4", 0, 18, 6f),
            ],
        },
        new LevelDesign
        {
            Level = 11, Subject = "letter S",
            Corners =
            [
                Round(34, 56), Round(-34, 56), Round(-34, -11), Tight(10, -11), Tight(10, -33), Tight(-34, -33),
                Round(-34, -56), Round(34, -56), Round(34, 11), Tight(-10, 11), Tight(-10, 33), Tight(34, 33),
            ],
            Look = PictureLook.From("#26A69A", "#0D5C55", "#E0F4F1"),
        },
        new LevelDesign
        {
            Level = 12, Subject = "music note",
            Corners =
            [
                Round(-14, -54), Round(16, -40), Tight(14, 16), Tight(40, 2), Round(44, 26), Tight(14, 48), Tight(-4, 48),
                Tight(-4, -22), Round(-30, -22), Round(-40, -42),
            ],
            Look = PictureLook.From("#3949AB", "#1A237E", "#E8EAF6"),
        },
        new LevelDesign
        {
            Level = 13, Subject = "sailboat",
            Corners =
            [
                Tight(-32, -44), Tight(32, -44), Tight(58, -20), Tight(30, -20), Tight(0, 50), Tight(-30, -20), Tight(-58, -20),
            ],
            Look = PictureLook.From("#ECEFF1", "#1E3A5F", "#E4EEF8"),
            Details =
            [
                PictureDetail.Shape("#E53935", (-44, -24), (44, -24), (29, -41), (-29, -41)),
                PictureDetail.Shape("#1E3A5F", (-1.5f, -20), (1.5f, -20), (1.5f, 40), (-1.5f, 40)),
                PictureDetail.Shape("#FFB300", (0, 52), (0, 64), (14, 58)),
            ],
        },
        new LevelDesign
        {
            Level = 14, Subject = "mushroom",
            Corners =
            [
                Tight(-13, -46), Tight(13, -46), Tight(13, -8), Tight(50, -4), Round(42, 30), Round(0, 48), Round(-42, 30),
                Tight(-50, -4), Tight(-13, -8),
            ],
            Look = PictureLook.From("#E53935", "#7F1D1D", "#FDEDEA"),
            Details =
            [
                PictureDetail.Shape("#FFF3E0", (-11, -44), (11, -44), (11, -6), (-11, -6)),
                PictureDetail.Dot("#FFFFFF", -20, 24, 6f), PictureDetail.Dot("#FFFFFF", 14, 32, 5f), PictureDetail.Dot("#FFFFFF", 30, 10, 4f),
                PictureDetail.Dot("#FFFFFF", -36, 8, 3.5f),
            ],
        },
        new LevelDesign
        {
            Level = 15, Subject = "rocket",
            Corners =
            [
                Tight(-42, -46), Tight(-17, -34), Tight(17, -34), Tight(42, -46), Tight(17, 0), Round(18, 26), Tight(0, 64),
                Round(-18, 26), Tight(-17, 0),
            ],
            Look = PictureLook.From("#ECEFF1", "#37474F", "#E6EBF5"),
            Details =
            [
                PictureDetail.ShapeBehind("#FF7043", (-12, -30), (12, -30), (6, -50), (0, -62), (-6, -50)),
                PictureDetail.ShapeBehind("#FFD54F", (-6, -30), (6, -30), (0, -52)),
                PictureDetail.Shape("#E53935", (-33, -40), (-19, -34), (-19, -22)),
                PictureDetail.Shape("#E53935", (33, -40), (19, -34), (19, -22)),
                PictureDetail.Dot("#37474F", 0, 16, 8f), PictureDetail.Dot("#4FC3F7", 0, 16, 5.5f),
            ],
        },
        new LevelDesign
        {
            Level = 16, Subject = "trophy cup",
            Corners =
            [
                Tight(-28, -50), Tight(28, -50), Tight(28, -33), Tight(8, -33), Tight(8, -10), Round(28, 0), Round(52, 10),
                Round(52, 36), Tight(34, 44, 1.5f), Tight(-34, 44, 1.5f), Round(-52, 36), Round(-52, 10), Round(-28, 0),
                Tight(-8, -10), Tight(-8, -33), Tight(-28, -33),
            ],
            Look = PictureLook.From("#FFCA28", "#8D6E00", "#FFF6DA"),
            Details = [PictureDetail.Shape("#FFFFFF60", (-18, 36), (-10, 36), (-14, 6), (-20, 10))],
        },
        new LevelDesign
        {
            Level = 17, Subject = "pine tree",
            Corners =
            [
                Round(-12, -58), Round(12, -58), Tight(12, -42), Tight(54, -30, 1.5f), Tight(28, -2, 1.4f), Tight(53, 9, 1.4f), Tight(0, 62),
                Tight(-53, 9, 1.4f), Tight(-28, -2, 1.4f), Tight(-54, -30, 1.5f), Tight(-12, -42),
            ],
            Look = PictureLook.From("#43A047", "#1B5E20", "#E5F4E6"),
            Details =
            [
                PictureDetail.Shape("#6D4C41", (-10, -56), (10, -56), (10, -40), (-10, -40)),
                PictureDetail.Dot("#FFD54F", 0, 46, 4f), PictureDetail.Dot("#E53935", -22, -24, 3.5f),
                PictureDetail.Dot("#1E88E5", 22, -20, 3.5f), PictureDetail.Dot("#FFD54F", 14, 14, 3f), PictureDetail.Dot("#E53935", -12, 24, 3f),
            ],
        },
        new LevelDesign
        {
            Level = 18, Subject = "crown",
            Corners =
            [
                Tight(-46, -36), Tight(46, -36), Tight(50, 42), Tight(26, 6), Tight(0, 48), Tight(-26, 6), Tight(-50, 42),
            ],
            Look = PictureLook.From("#FFC107", "#8D6E00", "#FFF5D6"),
            Details =
            [
                PictureDetail.Dot("#E53935", 0, -18, 5f), PictureDetail.Dot("#1E88E5", -24, -18, 4f), PictureDetail.Dot("#1E88E5", 24, -18, 4f),
            ],
        },
        new LevelDesign
        {
            Level = 19, Subject = "lightning bolt",
            Corners =
            [
                Tight(-4, 58), Tight(-30, -4), Tight(-6, -4), Tight(-22, -58), Tight(30, 14), Tight(6, 14), Tight(24, 58),
            ],
            Look = PictureLook.From("#FFEB3B", "#F57F17", "#FFF9D8"),
        },
        new LevelDesign
        {
            Level = 20, Subject = "star",
            Corners = StarCorners(outer: 62f, inner: 26f),
            Look = PictureLook.From("#FFD23F", "#C77800", "#FFF4D1"),
            Details = [PictureDetail.Dot("#FFFFFF80", -10, 14, 5f)],
        },
    ];

    /// <summary>The colours of the hand-built levels' pictures (their tracks come from their scenes).</summary>
    public static PictureLook HandBuiltLook(int level) => level switch
    {
        1 => PictureLook.From("#8BC34A", "#33691E", "#EEF6E4"),
        _ => PictureLook.From("#4DB6AC", "#00695C", "#E2F3F1"),
    };

    /// <summary>A five-pointed star, one point up: sharp at its points, the tight radius in its notches too.</summary>
    private static TrackCorner[] StarCorners(float outer, float inner)
    {
        // Ten corners are five points and five notches in turn. The size of the array, the end of
        // the loop, the step of a fifth of pi and the test for even numbers all rest on this
        // count, so a star with another number of points needs them changed together: n points
        // take 2n corners, each pi/n further round.
        var corners = new TrackCorner[10];
        // The corners are joined in the order they are stored, so the loop has to walk round the
        // star without skipping. It also has to walk counter-clockwise like the typed outlines,
        // which it does because the angle grows with i.
        for (int i = 0; i < 10; i++)
        {
            // The angle starts at 90 degrees, straight up, and grows by 36 degrees a corner, so
            // ten corners make one full turn. For i = 0 it is 90 degrees, the top point; for i = 1
            // it is 126, the notch to the left of it; for i = 5 it is 270, the notch at the very
            // bottom. Without the quarter turn at the start the first point would lie to the
            // right.
            double a = (Math.PI / 2) + (i * Math.PI / 5);
            // Even corners are points and odd ones notches, so inner has to be smaller than outer.
            // With equal radii the outline would be a regular ten-sided shape, and with inner the
            // larger the odd corners would become the points and the star would stand upside down,
            // since corner 5 lies straight below the centre.
            double r = i % 2 == 0 ? outer : inner;
            // With outer 62 and inner 26 this gives (0, 62) for i = 0, (-15.28, 21.03) for i = 1
            // and (-58.97, 19.16) for i = 2. The rounding to hundredths is done in double, before
            // the cast, and also clears the tiny remainder that the cosine of a quarter turn
            // leaves, so the top point and the bottom notch sit at x = 0 and the two halves mirror
            // each other.
            corners[i] = Tight((float)Math.Round(r * Math.Cos(a), 2), (float)Math.Round(r * Math.Sin(a), 2));
        }

        // The last corner is the notch at 54 degrees, (15.28, 21.03), from which the outline
        // closes to the top point. The star is centred on its own middle and not on its bounds:
        // for level 20 it reaches from z = -50.16 up to 62, so its placing still depends on the
        // generator's centring.
        return corners;
    }
}
