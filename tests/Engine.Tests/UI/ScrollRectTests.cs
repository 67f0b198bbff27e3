/*
 * Tests scrolling by normalised position, wheel, drag and flick on the list made by
 * PointerRoutingTests.BuildList. Its 500 units of content in a 200-unit view leave 300 units of
 * travel, so the content's anchored Y runs from 0 at the top of the list to 300 at its end. The
 * list starts clamped and without inertia, and tests that need springing or coasting turn it on
 * after building.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    // The list of PointerRoutingTests.BuildList: a 200-unit viewport over 500 units of content, top-aligned.
    [Fact]
    public void TheNormalisedPositionRunsFromTheBottomToTheTopOfTheContent()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Normalised 0 is the end of the list: the content moves up the full 300 units, so its
        // bottom edge meets the viewport's at y 100. Halfway gives 150.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        RectTransformTests.AssertRect(new Rect(0, 100, 400, 500), content.WorldRect);

        scroll.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void TheWheelScrollsAndAClampedListStopsAtItsEnds()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        scroll.ScrollSensitivity = 100f;

        // The scroll amount is set first because the Pointer call that follows is what makes the
        // list take it up. A negative amount moves towards the end: -1 at a sensitivity of 100
        // adds 100 units.
        ui.World.Input.SetScroll(-1f);
        ui.Pointer(false, 200, 200);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);

        ui.World.Input.SetScroll(-5f);
        ui.Pointer(false, 200, 200);
        // Five more steps would reach 600, but the clamp holds the list at its limit of 300.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);

        ui.World.Input.SetScroll(2f);
        ui.Pointer(false, 200, 200);
        ui.World.Input.SetScroll(0f);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);

        // The wheel outside the view does nothing.
        ui.World.Input.SetScroll(-1f);
        ui.Pointer(false, 200, 350);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AnElasticListPulledPastItsTopResistsAndSpringsBack()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        scroll.MovementType = ScrollMovementType.Elastic;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);

        ui.Pointer(true, 200, 250);
        ui.Pointer(true, 200, 200);
        ui.Pointer(true, 200, 150);
        float pulled = content.AnchoredPosition.Y;
        // The pointer pulls the list down by 100 units past its top. The content must follow, but
        // by less than the pointer moved.
        Assert.True(pulled < 0f && pulled > -100f, $"pulled to {pulled}");
        ui.Pointer(false, 200, 150);

        for (int i = 0; i < 120; i++)
        {
            ui.Frame();
        }

        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void AFlickCoastsAndSlowsDown()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        scroll.Inertia = true;

        // The drag uses 40 of the 300 units of travel, which leaves the list room to coast after
        // the release.
        ui.Pointer(true, 200, 120);
        ui.Pointer(true, 200, 140);
        ui.Pointer(true, 200, 160);
        ui.Pointer(false, 200, 160);
        float released = content.AnchoredPosition.Y;
        ui.Frame();
        float speed1 = scroll.Velocity.Y;
        ui.Frame();
        ui.Frame();

        Assert.True(content.AnchoredPosition.Y > released, "the list keeps moving after release");
        // The speed is first read one frame after the release and again two frames later, when it
        // must be lower but not yet zero.
        Assert.True(scroll.Velocity.Y < speed1 && scroll.Velocity.Y > 0f, $"speed {speed1} then {scroll.Velocity.Y}");
    }

    [Fact]
    public void ContentShorterThanTheViewRestsAgainstTheEdgeItsPivotNames()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        // At 120 units the content is shorter than the 200-unit view and there is nothing to
        // scroll. Its pivot is at the top, so neither the normalised position nor the wheel may
        // move it from Y 0.
        content.SizeDelta = new Vector2(0, 120);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        ui.World.Input.SetScroll(-1f);
        ui.Pointer(false, 200, 200);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}
