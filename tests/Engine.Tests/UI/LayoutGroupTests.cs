/*
 * Checks where layout groups place and size their children. A test builds a parent with a group
 * and some child boxes, calls Frame so that the layout runs, then compares world rectangles. World
 * y points up while lists fill from the top, so the first child has the highest y. The cases cover
 * vertical stacks, height control, a list that grows with its entries, and grids with fixed or
 * flexible columns.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void AVerticalGroupStacksChildrenFromTheTopAndStretchesThemAcross()
    {
        var ui = new UiFixture(400, 400);
        var list = ui.Box("List", null, 0, 0, 200, 400);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The first two values pad the sides and the last two the top and bottom, so children are
        // 200 - 20 = 180 wide.
        group.Padding = new RectPadding(10, 10, 5, 5);
        group.Spacing = 4;
        var a = ui.Box("A", list.Transform, 0, 0, 50, 30);
        var b = ui.Box("B", list.Transform, 0, 0, 50, 60);
        var hidden = ui.Box("Hidden", list.Transform, 0, 0, 50, 60);
        hidden.GameObject.SetActive(false);
        var c = ui.Box("C", list.Transform, 0, 0, 50, 10);
        // Like the inactive box, this one takes neither room nor spacing, but it also keeps the
        // place and size it was given.
        c.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var d = ui.Box("D", list.Transform, 0, 0, 50, 20);

        ui.Frame();

        // Downwards from 400: A starts at 400 - 5 - 30 = 365, B at 365 - 4 - 60 = 301, D at 301 -
        // 4 - 20 = 277.
        RectTransformTests.AssertRect(new Rect(10, 365, 180, 30), a.WorldRect);
        RectTransformTests.AssertRect(new Rect(10, 301, 180, 60), b.WorldRect);
        RectTransformTests.AssertRect(new Rect(10, 277, 180, 20), d.WorldRect);
        RectTransformTests.AssertRect(new Rect(0, 0, 50, 10), c.WorldRect);

        // Reversed, the first child comes lowest. From the bottom padding of 5, A ends at 35, B
        // spans 39 to 99 and D starts at 103.
        group.ReverseArrangement = true;
        group.ChildAlignment = TextAlignment.Bottom;
        ui.Frame();
        RectTransformTests.AssertRect(new Rect(10, 5, 180, 30), a.WorldRect);
        RectTransformTests.AssertRect(new Rect(10, 103, 180, 20), d.WorldRect);
    }

    [Fact]
    public void ControlledHeightsUsePreferredSizesAndShareSpareRoomByFlexibility()
    {
        var ui = new UiFixture(400, 400);
        var list = ui.Box("List", null, 0, 0, 100, 300);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // Lets the group set the heights; otherwise the children would keep their own 10.
        group.ChildControlHeight = true;
        var a = ui.Box("A", list.Transform, 0, 0, 10, 10);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var b = ui.Box("B", list.Transform, 0, 0, 10, 10);
        var be = b.GameObject.AddComponent<LayoutElement>();
        be.PreferredHeight = 50;
        be.FlexibleHeight = 1;
        var label = ui.Box("Label", list.Transform, 0, 0, 10, 10).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20;
        label.Text = "aaaa aaaa aaaa";

        ui.Frame();

        // The label wraps at the list's width of 100 (ten glyphs of 10): two lines of 20.
        RectTransformTests.AssertRect(new Rect(0, 250, 100, 50), a.WorldRect);
        // The preferred heights 50, 50 and 40 leave 160 of 300 spare. B is the one with a flexible
        // height, so it takes all of it: 50 + 160 = 210.
        RectTransformTests.AssertRect(new Rect(0, 40, 100, 210), b.WorldRect);
        RectTransformTests.AssertRect(new Rect(0, 0, 100, 40), label.RectTransform.WorldRect);
    }

    [Fact]
    public void AContentSizeFitterGrowsAListWithItsEntries()
    {
        var ui = new UiFixture(400, 400);
        var list = ui.Box("List", null, 0, 0, 200, 10);
        // Anchor and pivot at the upper left keep the top edge at 400, so the list grows
        // downwards.
        list.AnchorMin = list.AnchorMax = new Vector2(0, 1);
        list.Pivot = new Vector2(0, 1);
        list.AnchoredPosition = Vector2.Zero;
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectPadding(0, 0, 20, 20);
        list.GameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 3; i++)
        {
            ui.Box("Entry" + i, list.Transform, 0, 0, 200, 50);
        }

        ui.Frame();
        // Three entries of 50, two gaps of 10 and 40 of padding make 210, so the lower edge is at
        // 190. A fourth entry adds 60, which gives 270 and an edge at 130.
        RectTransformTests.AssertRect(new Rect(0, 190, 200, 210), list.WorldRect);

        ui.Box("Entry3", list.Transform, 0, 0, 200, 50);
        ui.Frame();
        RectTransformTests.AssertRect(new Rect(0, 130, 200, 270), list.WorldRect);
    }

    /// <summary>
    /// Each array lists positions in child order. Columns are 110 apart and rows 60. The start
    /// corner changes the order in which cells are filled, not the place of the block: with
    /// LowerRight it still sits at the group's upper left, and the first child takes its
    /// lower-right cell at (220, 90).
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, Vector2[]> GridCases => new()
    {
        // Five 100 x 50 cells, three columns, 10 apart, in a 400 x 200 group at the canvas's lower-left.
        { GridCorner.UpperLeft, GridAxis.Horizontal, [new(0, 150), new(110, 150), new(220, 150), new(0, 90), new(110, 90)] },
        { GridCorner.LowerRight, GridAxis.Horizontal, [new(220, 90), new(110, 90), new(0, 90), new(220, 150), new(110, 150)] },
        { GridCorner.UpperLeft, GridAxis.Vertical, [new(0, 150), new(0, 90), new(110, 150), new(110, 90), new(220, 150)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void AGridFillsCellsFromItsStartCornerAlongItsStartAxis(GridCorner corner, GridAxis axis, Vector2[] expected)
    {
        var ui = new UiFixture(400, 200);
        var gridRect = ui.Box("Grid", null, 0, 0, 400, 200);
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        // Three columns or two rows both turn five cells into the same 3 x 2 block, so the cases
        // differ in filling order alone.
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = axis == GridAxis.Horizontal ? 3 : 2;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++)
        {
            cells.Add(ui.Box("Cell" + i, gridRect.Transform, 0, 0, 10, 10));
        }

        ui.Frame();

        for (int i = 0; i < 5; i++)
        {
            RectTransformTests.AssertRect(new Rect(expected[i], new Vector2(100, 50)), cells[i].WorldRect);
        }
    }

    [Fact]
    public void AFlexibleGridFitsAsManyColumnsAsItsWidthAllowsAndCentresTheBlock()
    {
        var ui = new UiFixture(400, 400);
        var gridRect = ui.Box("Grid", null, 0, 0, 350, 400);
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.ChildAlignment = TextAlignment.Top;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            cells.Add(ui.Box("Cell" + i, gridRect.Transform, 0, 0, 10, 10));
        }

        ui.Frame();

        // Three columns of 100 fit into 350, and the remaining 50 is split into 25 on each side.
        // The last cell starts the second row at the left column; the block is centred as a whole,
        // not row by row.
        RectTransformTests.AssertRect(new Rect(25, 300, 100, 100), cells[0].WorldRect);
        RectTransformTests.AssertRect(new Rect(225, 300, 100, 100), cells[2].WorldRect);
        RectTransformTests.AssertRect(new Rect(25, 200, 100, 100), cells[3].WorldRect);
        // Axis 1 is the height: two rows of 100.
        Assert.Equal(200f, LayoutSizes.Preferred(gridRect, 1), 3);
    }
}
