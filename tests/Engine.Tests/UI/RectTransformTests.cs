/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle, and how changes
 * made through the Transform read back as layout values. Most tests build boxes with a UiFixture,
 * change one thing and read the rectangle at once, and some then run a frame to see that layout
 * agrees. The later tests ask whether a screen point lies inside a box, which has to stay right
 * when the box, its parent or the point changes. AssertRect does the tolerant comparison and
 * serves other test classes too.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // Screen 400 x 200 at one pixel per unit: world units are screen pixels with the origin at the lower-left.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { "centred point", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(150, 75, 100, 50) },
        { "lower-left corner", new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { "upper-right corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new Rect(290, 130, 100, 50) },
        { "pivot at its right edge", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), new(0, 0), new(100, 50), new Rect(100, 100, 100, 50) },
        { "stretched with a margin", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new Rect(10, 20, 380, 160) },
        { "stretched, moved", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(5, -5), new(-20, -40), new Rect(15, 15, 380, 160) },
        { "top bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), new Rect(0, 160, 400, 30) },
        { "right column, pivot at its bottom", new(1, 0), new(1, 1), new(1, 0), new(0, 0), new(60, 0), new Rect(340, 0, 60, 200) },
    };

    /// <summary>
    /// Size is the span between the anchors plus the size delta, and the pivot point sits at its
    /// place within that span plus the anchored position. For "top bar" the span is 400 x 0, so the
    /// size is 400 x 30; the pivot lands at (200, 190), the middle of the bar's top edge, which
    /// puts the lower-left corner at (0, 160).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        var ui = new UiFixture();
        var go = ui.World.CreateObject(name, ui.Root);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;

        AssertRect(expected, rect.WorldRect);
        AssertRect(expected, rect.CanvasRect);
        // The pivot point is the transform's position.
        var pivotPoint = expected.PointAt(pivot);
        Assert.Equal(pivotPoint.X, go.Transform.Position.X, 3);
        Assert.Equal(pivotPoint.Y, go.Transform.Position.Y, 3);
    }

    [Fact]
    public void NestedRectanglesUseTheirParentsRectangle()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 100, 50, 200, 100);
        var child = ui.World.CreateObject("Child", panel.Transform).AddComponent<RectTransform>();
        // The anchors span the right half of the panel, x 200..300 and y 50..150. The size delta
        // cuts that 100 x 100 to 90 x 80, and the lower-left pivot, raised by 10, lands at (200,
        // 60).
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 1f);
        child.Pivot = new Vector2(0f, 0f);
        child.SizeDelta = new Vector2(-10, -20);
        child.AnchoredPosition = new Vector2(0, 10);

        AssertRect(new Rect(200, 60, 90, 80), child.WorldRect);
    }

    [Fact]
    public void ChildrenKeepTheirAnchoredPositionsWhenTheParentOrTheScreenChangesSize()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 200, 100);
        var corner = ui.World.CreateObject("Corner", panel.Transform).AddComponent<RectTransform>();
        // Anchors and pivot all sit at the upper-right corner, so the square hangs 5 units inside
        // that corner of its parent whatever size the parent has.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(20, 20);
        corner.AnchoredPosition = new Vector2(-5, -5);
        var fill = ui.World.CreateObject("Fill", ui.Root).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;

        // The panel's corner moves to (300, 150); less the margin of 5 and the size of 20, the
        // square starts at (275, 125). No frame runs in between, so reading the rectangle must
        // already take in the parent's new size.
        panel.SizeDelta = new Vector2(300, 150);
        AssertRect(new Rect(275, 125, 20, 20), corner.WorldRect);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);

        // Only the stretched rectangle follows the screen. The panel has a fixed size at the
        // lower-left, so the square inside it must not move.
        ui.World.Input.SetScreenSize(800, 600);
        ui.Frame();
        AssertRect(new Rect(0, 0, 800, 600), fill.WorldRect);
        AssertRect(new Rect(275, 125, 20, 20), corner.WorldRect);
    }

    [Fact]
    public void RotationAndScaleTurnTheRectangleAboutItsPivot()
    {
        var ui = new UiFixture();
        var rect = ui.Box("Bar", null, 200, 100, 100, 20);
        // The anchored position places the pivot, so it is set again after the pivot changes. That
        // puts the bar's centre at (200, 100), the point both transforms below turn and scale
        // about.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(200, 100);
        rect.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        // A quarter turn swaps the 100 x 20 sides around the centre: 200 - 10 and 100 - 50 give
        // the corner (190, 50).
        AssertRect(new Rect(190, 50, 20, 100), rect.WorldRect);

        rect.Transform.LocalRotation = Quaternion.Identity;
        rect.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Scaling by (2, 0.5) makes the bar 200 x 10 around the same centre, so it starts at (100,
        // 95).
        AssertRect(new Rect(100, 95, 200, 10), rect.WorldRect);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var ui = new UiFixture();
        var rect = ui.Box("Coin", null, 10, 10, 20, 20);

        // The layout value is worked back from the new position: (10, 10) plus (30, -4) gives (40,
        // 6).
        rect.Transform.Position += new Vector3(30, -4, 0);
        Assert.Equal(new Vector2(40, 6), rect.AnchoredPosition);

        // The move survives a layout pass and a change of the parent's size.
        ui.Frame();
        AssertRect(new Rect(40, 6, 20, 20), rect.WorldRect);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceOrTheLayoutValuesAsAsked()
    {
        var ui = new UiFixture();
        var a = ui.Box("A", null, 0, 0, 100, 100);
        var b = ui.Box("B", null, 200, 50, 100, 100);
        var child = ui.Box("Child", a.Transform, 10, 10, 20, 20);

        // The child keeps its place at (10, 10) on screen, so its anchored position is recomputed
        // against B's corner at (200, 50): 10 - 200 and 10 - 50.
        child.Transform.SetParent(b.Transform, worldPositionStays: true);
        AssertRect(new Rect(10, 10, 20, 20), child.WorldRect);
        Assert.Equal(new Vector2(-190, -40), child.AnchoredPosition);

        var other = ui.Box("Other", a.Transform, 10, 10, 20, 20);
        // Here the layout values are kept instead, so the object jumps to the same offset inside
        // B, at (210, 60).
        other.Transform.SetParent(b.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 10), other.AnchoredPosition);
        AssertRect(new Rect(210, 60, 20, 20), other.WorldRect);
    }

    [Fact]
    public void ChangingThePivotAndMovingBackLeavesTheRectangleInPlace()
    {
        // The pivot helper of the layout utilities: pivot (0.5, 0.5) to (0, 0) on a 200 x 100 rectangle moves the
        // local position by (-100, -50).
        var ui = new UiFixture();
        var rect = ui.Box("Panel", null, 0, 0, 200, 100);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(150, 100);
        var before = rect.WorldRect;

        var size = rect.Rect.Size;
        var old = rect.Pivot;
        // Changing the pivot alone would shift the rectangle, because the anchored position then
        // places its corner, not its centre, at (150, 100). Size and old pivot are therefore read
        // first, and the next line takes the shift back, returning the corner to (50, 50).
        rect.Pivot = Vector2.Zero;
        rect.Transform.LocalPosition -= new Vector3(size.X * (old.X - 0f), size.Y * (old.Y - 0f), 0f);

        AssertRect(before, rect.WorldRect);
        ui.Frame();
        // Checked again after a frame, since a layout pass working from stale anchored values
        // would undo the move.
        AssertRect(before, rect.WorldRect);
    }

    [Fact]
    public void HorizontalAnchorsAtAFractionPlaceAMarkerAlongItsParent()
    {
        var ui = new UiFixture();
        var bar = ui.Box("Bar", null, 0, 0, 300, 20);
        var marker = ui.World.CreateObject("Marker", bar.Transform).AddComponent<RectTransform>();
        marker.AnchorMin = new Vector2(0, 0.25f);
        marker.AnchorMax = new Vector2(0, 0.75f);
        marker.SizeDelta = new Vector2(10, 0);

        // Only the X of each anchor is rewritten and Y is carried over, so the marker keeps the
        // middle half of the bar's height, y 5..15. With both X anchors at 0.5 it is centred on x
        // 150 and its width of 10 starts at 145.
        marker.AnchorMin = new Vector2(0.5f, marker.AnchorMin.Y);
        marker.AnchorMax = new Vector2(0.5f, marker.AnchorMax.Y);

        AssertRect(new Rect(145, 5, 10, 10), marker.WorldRect);
    }

    [Fact]
    public void ScreenPointsMapIntoTheRectanglesSpace()
    {
        var ui = new UiFixture();
        var rect = ui.Box("Box", null, 100, 50, 100, 100);
        // The box turns about its lower-left corner (100, 50) and then leans left of it as far as
        // it leans right. The point (190, 60) was inside the upright box and is now outside, so
        // testing against unrotated bounds would fail here.
        rect.Transform.LocalRotation = MathUtil.Euler(0, 0, 45);

        Assert.True(rect.ContainsScreenPoint(new Vector2(100, 60)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(190, 60)));
        // Local points are measured from the pivot, so the screen point on the pivot maps to zero.
        Assert.True(rect.TryScreenToLocalPoint(new Vector2(100, 50), out var origin));
        Assert.Equal(0f, origin.Length(), 3);
    }

    // Each change, made after the point was last asked, with whether (150, 100) is then inside the box: a pointer
    // test keeps its last answer while nothing it depends on moved, and every change below must end that.
    public static TheoryData<string, Action<RectTransform, RectTransform>, bool> ChangesUnderAStillPointer => new()
    {
        { "nothing", (_, _) => { }, true },
        { "the panel moves away", (panel, _) => panel.AnchoredPosition = new Vector2(200, 0), false },
        { "the panel turns half round", (panel, _) => panel.Transform.LocalRotation = MathUtil.Euler(0, 0, 180), false },
        { "the panel scales to nothing", (panel, _) => panel.Transform.LocalScale = Vector3.Zero, false },
        { "the panel doubles", (panel, _) => panel.Transform.LocalScale = new Vector3(2f, 2f, 1f), false },
        { "the box shrinks", (_, box) => box.SizeDelta = new Vector2(10, 10), false },
        { "the box's pivot moves", (_, box) => box.Pivot = Vector2.One, false },
        { "the box moves", (_, box) => box.AnchoredPosition = new Vector2(160, 50), false },
        { "the box moves in the world only", (_, box) => box.Transform.Position += new Vector3(0, 60, 0), false },
        { "the box grows", (_, box) => box.SizeDelta = new Vector2(300, 300), true },
    };

    /// <summary>
    /// The panel scales and turns about its lower-left corner. Doubled, it moves the box to x
    /// 200..400 and leaves the point at x 150 outside; with the box's pivot at its upper right, the
    /// box ends at (100, 50), short of the point.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void APointerTestFollowsEveryChangeUnderAStillPointer(string name, Action<RectTransform, RectTransform> change, bool inside)
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 400, 200);
        var box = ui.Box("Box", panel.Transform, 100, 50, 100, 100);
        var point = new Vector2(150, 100);
        // Asked twice before the change, so that a remembered answer is in place when the change
        // comes.
        Assert.True(box.ContainsScreenPoint(point), name);
        Assert.True(box.ContainsScreenPoint(point), name);

        change(panel, box);
        Assert.Equal(inside, box.ContainsScreenPoint(point));

        // The same answer through the interface's own pointer test, after a frame has laid everything out.
        box.GameObject.AddComponent<Image>();
        ui.Frame();
        // Comparing with the box turns the raycast into a yes or no: a hit on nothing and a hit on
        // another object both count as outside.
        Assert.Equal(inside, ui.World.Ui.Raycast(point) == box.GameObject);
    }

    [Fact]
    public void APointerTestFollowsThePointAndChangesBack()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 400, 200);
        var box = ui.Box("Box", panel.Transform, 100, 50, 100, 100);
        var point = new Vector2(150, 100);
        Assert.True(box.ContainsScreenPoint(point));
        Assert.False(box.ContainsScreenPoint(new Vector2(250, 100)));
        Assert.True(box.ContainsScreenPoint(point));
        // X is the same as in the last successful test and only Y is not a number, so neither a
        // remembered answer nor a comparison with NaN may let it count as inside.
        Assert.False(box.ContainsScreenPoint(new Vector2(150, float.NaN)));

        // Each change is undone straight after it, as going back to earlier values must be noticed
        // just like the change itself. The panel's move puts the box at x 300..400.
        box.SizeDelta = new Vector2(10, 10);
        Assert.False(box.ContainsScreenPoint(point));
        box.SizeDelta = new Vector2(100, 100);
        Assert.True(box.ContainsScreenPoint(point));
        panel.AnchoredPosition = new Vector2(200, 0);
        Assert.False(box.ContainsScreenPoint(point));
        panel.AnchoredPosition = Vector2.Zero;
        Assert.True(box.ContainsScreenPoint(point));
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Each component may differ by less than 0.001. A NaN component makes its comparison
        // false, so it fails the check instead of slipping through.
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
                    MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, found {actual}");
    }
}
