/*
 * Checks text layout at two levels. The direct tests build a TextLayout through Lay from fixed
 * metrics and compare glyph positions, sizes and colours with numbers worked out by hand. The
 * others put a TextLabel in a UiFixture world and read back its draw item, its count of layout
 * builds or its preferred sizes; the first two are refreshed by BuildDrawList, which must run
 * before they are read. Layout coordinates start at the box's upper-left corner, with y growing
 * downwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    // Every glyph advances half its size; a line is as tall as its largest glyph; the baseline is at 0.8 of it.
    private static readonly FontMetrics Metrics = FontMetrics.Fixed();

    private static TextLayout Lay(string text, float width, float height = 100f, TextAlignment alignment = TextAlignment.TopLeft,
        bool wrap = true, float size = 10f)
    {
        var layout = new TextLayout();
        layout.Build(text, size, alignment, wrap, true, 1f, new Vector2(width, height), Metrics);
        return layout;
    }

    /// <summary>
    /// Matches glyphs by their top edge, so it returns a whole line when its glyphs share one size;
    /// a smaller run on the same line has a lower top and would be left out. Spaces yield no glyph,
    /// which is why the expected strings have none.
    /// </summary>
    private static string Line(TextLayout layout, float top) =>
        new(layout.Glyphs.Where(g => MathF.Abs(g.Y - top) < 1e-3f).Select(g => (char)g.Codepoint).ToArray());

    [Fact]
    public void WordsWrapAtSpacesAndALongWordBreaksWhereItMust()
    {
        // At size 10 a glyph advances 5, so 8 fit in 40. "one two" takes 35 and adding " three"
        // would take 65; the 12 letters of the last word need 60, so it is cut after 8.
        var layout = Lay("one two three abcdefghijkl", 40);

        Assert.Equal(4, layout.LineCount);
        Assert.Equal("onetwo", Line(layout, 0));
        Assert.Equal("three", Line(layout, 10));
        Assert.Equal("abcdefgh", Line(layout, 20));
        Assert.Equal("ijkl", Line(layout, 30));
        Assert.Equal(40f, layout.Width, 3);
        Assert.Equal(40f, layout.Height, 3);
        // The first t belongs to "two": three letters and a space come before it, 4 x 5 = 20, so a
        // space takes up room though it has no glyph.
        var t = layout.Glyphs.First(g => g.Codepoint == 't');
        Assert.Equal(20f, t.X, 3);
    }

    [Fact]
    public void NewlinesBreakAndWrappingCanBeSwitchedOff()
    {
        var layout = Lay("ab cd\nef", 10, wrap: false);
        Assert.Equal(2, layout.LineCount);
        // Five advances of 5, space included; without wrapping the width may exceed the box's 10.
        Assert.Equal(25f, layout.Width, 3);
        Assert.Equal("abcd", Line(layout, 0));
        Assert.Equal("ef", Line(layout, 10));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Top, 40f, 0f)]
    [InlineData(TextAlignment.TopRight, 80f, 0f)]
    [InlineData(TextAlignment.Center, 40f, 45f)]
    [InlineData(TextAlignment.BottomRight, 80f, 90f)]
    public void AlignmentPlacesEachLineInTheBox(TextAlignment alignment, float x, float y)
    {
        // The line is 20 wide and 10 high in a box of 100 by 100, which leaves 80 and 90 spare:
        // none, half or all of that goes before the first glyph.
        var layout = Lay("abcd", 100, 100, alignment);
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(y, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void SizeMarkupMakesASmallerRunOnTheSameBaseline()
    {
        var layout = Lay("3<size=70%>/10", 100, size: 20);

        Assert.Equal("3/10", new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        Assert.Equal([20f, 14f, 14f, 14f], layout.Glyphs.Select(g => g.Size));
        Assert.Equal([0f, 10f, 17f, 24f], layout.Glyphs.Select(g => g.X));
        float baseline = layout.Glyphs[0].Y + 0.8f * 20f;
        // The baseline is at 16; a glyph of size 14 reaches it from a top of 16 - 11.2 = 4.8.
        Assert.All(layout.Glyphs, g => Assert.Equal(baseline, g.Y + 0.8f * g.Size, 3));
        Assert.Equal(20f, layout.Height, 3);
    }

    [Fact]
    public void SizeAndColourTagsNestAndUnknownTagsShowAsWritten()
    {
        // The size tag closes while the colour tag inside it is still open, so each kind must end
        // on its own: d is back at size 10 but still red.
        var layout = Lay("a<size=20>b<color=#FF0000>c</size>d</color>e<b>f", 1000);

        Assert.Equal("abcde<b>f", new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        Assert.Equal([10f, 20f, 20f, 10f, 10f], layout.Glyphs.Take(5).Select(g => g.Size));
        Assert.Equal(Color.Red, layout.Glyphs[2].Color);
        Assert.Equal(Color.Red, layout.Glyphs[3].Color);
        Assert.Equal(Color.White, layout.Glyphs[4].Color);

        var plain = new TextLayout();
        plain.Build("a<size=20>b", 10, TextAlignment.TopLeft, false, false, 1f, Vector2.Zero, Metrics);
        // With markup off, the nine characters of the tag are laid out as text: 1 + 9 + 1.
        Assert.Equal(11, plain.Glyphs.Count);
    }

    [Fact]
    public void ALabelKeepsItsLayoutUntilSomethingItDependsOnChanges()
    {
        var ui = new UiFixture();
        var label = ui.Box("Label", null, 0, 0, 100, 40).GameObject.AddComponent<TextLabel>();
        label.Text = "hello";
        ui.World.Ui.BuildDrawList();
        // The first draw list lays out the text, so the count is taken after it and later builds
        // are measured from there.
        int builds = label.LayoutBuilds;

        for (int i = 0; i < 5; i++)
        {
            ui.Frame();
            ui.World.Ui.BuildDrawList();
        }

        label.Text = "hel" + "lo"; // equal text, another string
        ui.World.Ui.BuildDrawList();
        Assert.Equal(builds, label.LayoutBuilds);

        // A draw list follows each of the three changes (text, size, metrics), so that each adds
        // its own build instead of sharing one.
        label.Text = "bye";
        ui.World.Ui.BuildDrawList();
        label.RectTransform.SizeDelta = new Vector2(50, 40);
        ui.World.Ui.BuildDrawList();
        ui.World.Ui.SetFontMetrics(UiSystem.DefaultFontPath, FontMetrics.Fixed(0.6f));
        ui.World.Ui.BuildDrawList();
        Assert.Equal(builds + 3, label.LayoutBuilds);
    }

    [Fact]
    public void ATextItemMapsTheLayoutOntoTheLabelsRectangleOnScreen()
    {
        var ui = new UiFixture();
        var rect = ui.Box("Label", null, 100, 50, 80, 40);
        var label = rect.GameObject.AddComponent<TextLabel>();
        label.Text = "hi";
        label.Color = new Color(1, 1, 1, 0.5f);
        // With the pivot moved to the centre, the position has to become (140, 70) for the
        // unrotated rectangle to keep covering x 100 to 180 and y 50 to 90.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(140, 70);
        rect.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);

        // The upper-left corner is (-40, 20) from the pivot; a quarter turn maps (x, y) to (-y,
        // x), giving (-20, -40) and so (120, 30).
        ui.World.Ui.BuildDrawList();
        var item = ui.World.Ui.DrawItems.Single(d => d.Kind == UiDrawKind.Text);

        // Unrotated the upper-left corner is (100, 90); turned a quarter turn anticlockwise about (140, 70) it is
        // (120, 30), the layout's x axis (right) now points up the screen and its y axis (down) to the right.
        Assert.Equal(new Vector2(120, 30), Round(Vector2.Transform(Vector2.Zero, item.TextToScreen)));
        Assert.Equal(new Vector2(120, 40), Round(Vector2.Transform(new Vector2(10, 0), item.TextToScreen)));
        Assert.Equal(new Vector2(130, 30), Round(Vector2.Transform(new Vector2(0, 10), item.TextToScreen)));
        Assert.Equal(0.5f, item.TextColor.A, 4);
        Assert.Same(label, item.Label);
    }

    [Fact]
    public void PreferredSizesComeFromTheUnwrappedWidthAndTheWrappedHeight()
    {
        var ui = new UiFixture();
        var label = ui.Box("Label", null, 0, 0, 30, 10).GameObject.AddComponent<TextLabel>();
        label.FontSize = 10;
        label.Text = "aaa bbb";

        // Axis 0 gives all 7 advances, 35, despite the box being 30 wide; axis 1 gives the height
        // once wrapped at 30, two lines of 10.
        Assert.Equal(35f, label.PreferredSize(0), 3);
        Assert.Equal(20f, label.PreferredSize(1), 3);
    }

    /// <summary>
    /// Clears the small float errors a rotation leaves, since the vectors are compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
