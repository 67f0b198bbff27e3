/*
 * Checks the triangles that images and lines put into the draw list. A test sets up a graphic, and
 * Triangles rebuilds the draw list and groups that graphic's vertices in threes. Area, Bounds or
 * the distinct x positions then tell whether the shape is right, without fixing the order of the
 * triangles. Coordinates start at the lower left with y pointing up.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class GeometryTests
{
    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the opposite one. A full radial fill with origin 0
    /// starts straight down and turns clockwise, so a quarter covers the lower-left 50 x 50; with
    /// origin 2 it starts at the top, and half a turn covers the right side.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 50f, 100f, 100f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0f, 0f, 50f, 50f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 50f, 0f, 100f, 100f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Radial90, 0, 1f, 0f, 0f, 100f, 100f)]
    public void AFilledImageCoversTheExpectedPart(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var ui = new UiFixture();
        var image = ui.ImageBox("Fill", null, 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var tris = Triangles(ui, image);

        // Bounds alone would miss holes and overlaps, and area alone would miss a wrong place, so
        // both are checked.
        Assert.Equal((x1 - x0) * (y1 - y0), Area(tris), 1);
        var all = tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.Equal(x0, all.Min(p => p.X), 3);
        Assert.Equal(y0, all.Min(p => p.Y), 3);
        Assert.Equal(x1, all.Max(p => p.X), 3);
        Assert.Equal(y1, all.Max(p => p.Y), 3);
    }

    [Fact]
    public void ARadialFillGrowsInItsDirectionAndSamplesTheSpriteWhereItCovers()
    {
        var ui = new UiFixture();
        var image = ui.ImageBox("Fill", null, 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.125f;

        // From straight down, clockwise: the eighth between down and lower-left.
        var tris = Triangles(ui, image);
        // The piece is the triangle (50, 50), (50, 0), (0, 0), with area 50 * 50 / 2 = 1250.
        Assert.Equal(1250f, Area(tris), 1);
        Assert.All(tris.SelectMany(t => new[] { t.A, t.B, t.C }), p => Assert.True(p.X <= 50.001f && p.Y <= 50.001f));

        image.FillClockwise = false;
        Assert.All(Triangles(ui, image).SelectMany(t => new[] { t.A, t.B, t.C }), p => Assert.True(p.X >= 49.999f));

        ui.World.Ui.BuildDrawList();
        var item = ui.World.Ui.DrawItems.Single(d => d.Source == image);
        for (int i = item.FirstVertex; i < item.FirstVertex + item.VertexCount; i++)
        {
            var v = ui.World.Ui.Vertices[i];
            // The image is 100 x 100 at the origin, so position / 100 is the place in the whole
            // sprite. A partial fill cuts the picture off and does not squeeze it into the filled
            // part.
            Assert.Equal(v.Position / 100f, v.Uv);
        }

        image.FillAmount = 0f;
        Assert.Empty(Triangles(ui, image));
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteAndPlacesItByThePivot()
    {
        var ui = new UiFixture();
        var image = ui.ImageBox("Picture", null, 0, 0, 200, 100);
        image.Sprite = UiFixture.NewSprite(ui.World, "square", 64, 64);
        image.PreserveAspect = true;

        // The square sprite is limited by the height of 100. With the pivot at the lower left it
        // sits at x = 0; with a central pivot the spare 100 is split, and it starts at x = 50.
        Assert.Equal(new Rect(0, 0, 100, 100), Bounds(Triangles(ui, image)));
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.RectTransform.AnchoredPosition = new Vector2(100, 50);
        Assert.Equal(new Rect(50, 0, 100, 100), Bounds(Triangles(ui, image)));
    }

    [Fact]
    public void ASlicedImageKeepsItsBorderAndShrinksItOnlyWhenTheRectangleIsTooSmall()
    {
        var ui = new UiFixture();
        var image = ui.ImageBox("Panel", null, 0, 0, 200, 100);
        image.Sprite = UiFixture.NewSprite(ui.World, "rounded", 64, 64, new Vector4(16, 16, 16, 16));
        image.Type = ImageType.Sliced;

        var tris = Triangles(ui, image);
        // Nine patches of two triangles each; leaving out the centre takes away two, which makes
        // 16.
        Assert.Equal(18, tris.Count);
        Assert.Equal(20000f, Area(tris), 1);
        var xs = tris.SelectMany(t => new[] { t.A.X, t.B.X, t.C.X }).Distinct().Order().ToList();
        Assert.Equal([0f, 16f, 184f, 200f], xs);

        image.FillCenter = false;
        Assert.Equal(16, Triangles(ui, image).Count);

        // Two borders of 16 need 32 but get 20, so each shrinks to 10 and the middle column has no
        // width left. The distinct x positions are then 0, 10 and 20.
        image.RectTransform.SizeDelta = new Vector2(20, 100);
        var nx = Triangles(ui, image).SelectMany(t => new[] { t.A.X, t.B.X, t.C.X }).Distinct().Order().ToList();
        Assert.Equal([0f, 10f, 20f], nx);
    }

    [Fact]
    public void AThickPolylineHasMitredJointsWithoutOverlap()
    {
        var ui = new UiFixture();
        var line = ui.Box("Line", null, 0, 0, 10, 10).GameObject.AddComponent<UiLine>();
        line.Thickness = 10;
        // The repeated point must not become a segment, as one without length has no direction.
        // Two segments of two triangles each remain.
        line.Points = [new(0, 0), new(100, 0), new(100, 0), new(100, 100)];

        var tris = Triangles(ui, line);
        Assert.Equal(4, tris.Count);
        // Each arm is 100 * 10. The mitre adds at the outer side, up to (105, -5), what it removes
        // at the inner side, up to (95, 5), so the sum stays 2000.
        Assert.Equal(2000f, Area(tris), 1);
        var all = tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.Contains(all, p => Vector2.Distance(p, new Vector2(105, -5)) < 1e-3f);
        Assert.Contains(all, p => Vector2.Distance(p, new Vector2(95, 5)) < 1e-3f);
    }

    [Fact]
    public void AHairpinTurnIsBevelledAndStaysFinite()
    {
        var ui = new UiFixture();
        var line = ui.Box("Line", null, 0, 0, 10, 10).GameObject.AddComponent<UiLine>();
        line.Thickness = 4;
        line.Points = [new(0, 0), new(100, 0), new(0, 1)];

        var tris = Triangles(ui, line);
        // Two triangles for each of the two segments and one for the bevel. A mitre at such a
        // sharp turn would shoot far out, since its length grows without limit as the line folds
        // back on itself.
        Assert.Equal(5, tris.Count);
        Assert.All(tris.SelectMany(t => new[] { t.A, t.B, t.C }), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));

        // A single point makes no segment, so nothing is drawn.
        line.Points = [new(5, 5)];
        Assert.Empty(Triangles(ui, line));
    }

    private readonly record struct Tri(Vector2 A, Vector2 B, Vector2 C);

    /// <summary>
    /// Rebuilds the draw list on each call, so a test can change a property and call again.
    /// Triangles are gathered from all mesh items of the graphic; the result is empty when it drew
    /// none.
    /// </summary>
    private static List<Tri> Triangles(UiFixture ui, Graphic graphic)
    {
        ui.World.Ui.BuildDrawList();
        var result = new List<Tri>();
        foreach (var item in ui.World.Ui.DrawItems)
        {
            if (item.Source != graphic || item.Kind != UiDrawKind.Mesh)
            {
                continue;
            }

            var v = ui.World.Ui.Vertices;
            // Vertices are not shared through an index, so three in a row make one triangle.
            for (int i = item.FirstVertex; i < item.FirstVertex + item.VertexCount; i += 3)
            {
                result.Add(new Tri(v[i].Position, v[i + 1].Position, v[i + 2].Position));
            }
        }

        return result;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges. The winding does not matter, and
    /// overlapping triangles count twice, which is how an overlap shows up as too large an area.
    /// </summary>
    private static float Area(List<Tri> tris) =>
        tris.Sum(t => MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.C.X - t.A.X) * (t.B.Y - t.A.Y)) * 0.5f);

    /// <summary>
    /// Needs at least one triangle, as Min and Max throw on an empty list.
    /// </summary>
    private static Rect Bounds(List<Tri> tris)
    {
        var all = tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var min = new Vector2(all.Min(p => p.X), all.Min(p => p.Y));
        var max = new Vector2(all.Max(p => p.X), all.Max(p => p.Y));
        return new Rect(min, max - min);
    }

    [Fact]
    public void AnImageWithoutASpriteIsAPlainColourQuad()
    {
        var ui = new UiFixture();
        var image = ui.ImageBox("Plain", null, 10, 20, 30, 40);
        image.Color = Color.Green;

        ui.World.Ui.BuildDrawList();
        var item = ui.World.Ui.DrawItems.Single(d => d.Source == image);
        Assert.Null(item.Sprite);
        Assert.Equal(6, item.VertexCount);
        Assert.Equal(Color.Green, ui.World.Ui.Vertices[item.FirstVertex].Color);
    }
}
