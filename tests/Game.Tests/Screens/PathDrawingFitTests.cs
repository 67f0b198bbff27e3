using System.Numerics;
using _Project;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The driven path placed in the results drawing: kept on the picture when it fits, else centred and shrunk.</summary>
public sealed class PathDrawingFitTests
{
    // A 760-unit drawing around the line's pivot, as the HUD has it, less half the band.
    private static readonly Rect Area = new(-374f, -374f, 748f, 748f);

    public static TheoryData<string, Vector2[], float> Paths => new()
    {
        // A lap of a track drawn to fit: the drawing's own scale, the track's origin on the pivot.
        { "fits", [new(-30f, -20f), new(35f, 0f), new(0f, 40f)], 9f },
        // Off the track and far away, as when the fuel runs out on a straight.
        { "long straight", [new(0f, 0f), new(0f, 120f), new(0f, 400f)], 9f },
        { "wide loop off to one side", [new(20f, 20f), new(300f, 40f), new(310f, 260f), new(30f, 250f)], 7f },
        { "one point far away", [new(500f, -800f)], 9f },
        { "fits only once centred", [new(10f, 10f), new(90f, 70f)], 9f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_point_ends_inside_the_drawing_and_the_scale_never_grows_past_the_drawings_own(string name,
        Vector2[] raw, float mul)
    {
        var points = raw.ToArray();

        PathDrawingFit.Fit(points, Area, mul);

        Assert.All(points, p => Assert.True(Area.Contains(p) || OnEdge(p), $"{name}: {p} outside {Area}"));
        if (raw.Length >= 2)
        {
            float scale = Vector2.Distance(points[0], points[^1]) / Vector2.Distance(raw[0], raw[^1]);
            Assert.True(scale <= mul + 1e-4f, $"{name}: scale {scale} above {mul}");
        }
    }

    [Fact]
    public void A_path_that_fits_is_drawn_exactly_at_the_drawings_scale_so_it_lies_on_the_final_picture()
    {
        Vector2[] raw = [new(-30f, -20f), new(35f, 0f), new(0f, 40f)];
        var points = raw.ToArray();

        PathDrawingFit.Fit(points, Area, 9f);

        Assert.Equal(raw.Select(p => p * 9f), points);
    }

    [Fact]
    public void A_path_too_big_is_centred_and_as_large_as_the_drawing_allows()
    {
        Vector2[] points = [new(0f, 0f), new(0f, 400f), new(100f, 400f)];

        PathDrawingFit.Fit(points, Area, 9f);

        // 400 units tall into 748: the height fills the drawing, and the box's middle is the drawing's.
        float scale = 748f / 400f;
        AssertNear(new Vector2(-50f * scale, -374f), points[0]);
        AssertNear(new Vector2(50f * scale, 374f), points[2]);
    }

    [Fact]
    public void Points_that_are_not_numbers_do_not_spoil_the_fit_of_the_others()
    {
        Vector2[] points = [new(0f, 0f), new(float.NaN, 3f), new(0f, 400f)];

        PathDrawingFit.Fit(points, Area, 9f);

        Assert.True(Area.Contains(points[0]) || OnEdge(points[0]));
        Assert.True(Area.Contains(points[2]) || OnEdge(points[2]));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    private static bool OnEdge(Vector2 p) =>
        p.X >= Area.XMin - 1e-3f && p.X <= Area.XMax + 1e-3f && p.Y >= Area.YMin - 1e-3f && p.Y <= Area.YMax + 1e-3f;
}
