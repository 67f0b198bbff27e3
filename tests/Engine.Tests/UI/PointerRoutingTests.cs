/*
 * Checks how the interface routes pointer input by building boxes with a UiFixture, sending it
 * taps or single pointer states, and comparing the callbacks that ran, with their order, against
 * an expected list. Boxes are given as x, y, width and height from the lower-left corner of their
 * parent. Clicks are counted through button callbacks, while PointerRecorder logs the raw events
 * of its object into a list that several recorders can share, so order across objects shows too.
 * BuildList makes a clipped, scrolling list of buttons that the scroll tests use as well.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void OnlyTheTopmostButtonUnderThePointerIsClicked()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("First", null, 0, 0, 200, 200, () => clicks.Add("first"));
        // The buttons overlap at x 100..200. The tap at x 150 is inside both and must reach only
        // the later one, while x 50 is inside the first alone.
        ui.ButtonBox("Second", null, 100, 0, 200, 200, () => clicks.Add("second"));

        ui.Tap(150, 100);
        ui.Tap(50, 100);

        Assert.Equal(["second", "first"], clicks);
    }

    [Fact]
    public void AButtonScaledToNothingLetsThePressReachTheOneBelow()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("Below", null, 0, 0, 200, 200, () => clicks.Add("below"));
        var hidden = ui.ButtonBox("Hidden", null, 0, 0, 200, 200, () => clicks.Add("hidden"));
        // At zero scale the rectangle has no area, so the object takes no press although it is
        // active and last among its siblings. Putting the scale back before the second tap shows
        // that the earlier miss is not remembered.
        hidden.Transform.LocalScale = Vector3.Zero;

        ui.Tap(100, 100);
        hidden.Transform.LocalScale = Vector3.One;
        ui.Tap(100, 100);

        Assert.Equal(["below", "hidden"], clicks);
    }

    [Fact]
    public void SiblingOrderDecidesAndMovingAnObjectLastBringsItOnTop()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var first = ui.ButtonBox("First", null, 0, 0, 200, 200, () => clicks.Add("first"));
        ui.ButtonBox("Second", null, 0, 0, 200, 200, () => clicks.Add("second"));

        ui.Tap(50, 50);
        // Both buttons fill the same rectangle, so sibling order is the only thing that changes
        // between the two taps.
        first.Transform.SetAsLastSibling();
        ui.Tap(50, 50);

        Assert.Equal(["second", "first"], clicks);
    }

    [Fact]
    public void AHigherSortingOrderCanvasIsOnTopWhateverOrderCanvasesWereMadeIn()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var top = ui.NewCanvas("Top", 5);
        var under = ui.NewCanvas("Under", -1);
        ui.ButtonBox("OnTop", top.Transform, 0, 0, 100, 100, () => clicks.Add("top"));
        ui.ButtonBox("OnUnder", under.Transform, 0, 0, 100, 100, () => clicks.Add("under"));
        ui.ButtonBox("OnDefault", null, 0, 0, 100, 100, () => clicks.Add("default"));

        ui.Tap(50, 50);
        // Dropping the top canvas from 5 to -5 must count on the very next tap. The press then
        // goes to the default canvas, which also lies above the one at -1.
        top.SortingOrder = -5;
        ui.Tap(50, 50);

        Assert.Equal(["top", "default"], clicks);
    }

    [Fact]
    public void ACanvasInsideAnotherCanvasIsPartOfItsTree()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var panel = ui.Box("Panel", null, 100, 50, 200, 100);
        // The order of 10 does not lift the panel out of the outer canvas. Cover comes later in
        // that tree and stays on top, so the tap at (110, 60), inside both buttons, goes to it.
        panel.GameObject.AddComponent<Canvas>().SortingOrder = 10;
        ui.ButtonBox("Inner", panel.Transform, 0, 0, 50, 50, () => clicks++);
        // Adding 100 instead of 1 tells the buttons apart: a total of 1 would mean Inner was
        // clicked, and 101 both.
        ui.ButtonBox("Cover", null, 0, 0, 400, 200, () => clicks += 100);

        RectTransformTests.AssertRect(new Rect(100, 50, 200, 100), panel.WorldRect);
        ui.Tap(110, 60);

        Assert.Equal(100, clicks);
    }

    [Fact]
    public void AGraphicThatIsNoRaycastTargetLetsThePointerThrough()
    {
        var ui = new UiFixture();
        int clicks = 0;
        ui.ButtonBox("Button", null, 0, 0, 200, 200, () => clicks++);
        // Cover has no click handler, yet as a raycast target it still stops the first tap. The
        // single click counted comes from the second tap, after the flag is cleared.
        var cover = ui.ImageBox("Cover", null, 0, 0, 400, 200);

        ui.Tap(50, 50);
        cover.RaycastTarget = false;
        ui.Tap(50, 50);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressOnAChildGoesToTheNearestAncestorThatHandlesIt()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = ui.ButtonBox("Button", null, 0, 0, 200, 100, () => clicks++);
        var icon = ui.ImageBox("Icon", button.Transform, 10, 10, 50, 50);

        ui.Tap(20, 20);

        // The pointer target is the graphic that was hit, not the object that handles the press:
        // the icon stays the target while the click climbs to its parent button.
        Assert.Same(icon.GameObject, ui.World.Ui.PointerTarget);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheReleaseGoesToTheObjectThatGotThePressAndClicksOnlyOverIt()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var a = ui.ImageBox("A", null, 0, 0, 100, 100).GameObject.AddComponent<PointerRecorder>();
        a.Record = log;
        var b = ui.ImageBox("B", null, 200, 0, 100, 100).GameObject.AddComponent<PointerRecorder>();
        b.Record = log;

        // The pointer goes down on A, slides to B while held and is let go there. A gets the
        // release but no click, and B hears nothing until the separate tap.
        ui.Pointer(true, 50, 50);
        ui.Pointer(true, 250, 50);
        ui.Pointer(false, 250, 50);
        ui.Tap(250, 50);

        Assert.Equal(["A down", "A up", "B down", "B up", "B click"], log);
    }

    [Fact]
    public void EveryHandlerOnThePressedObjectGetsDownAndUp()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        int clicks = 0;
        var button = ui.ButtonBox("Button", null, 0, 0, 100, 100, () => clicks++);
        // The recorder sits beside the Button on one object, so the log and the click count
        // together show that neither handler keeps the event from the other.
        button.GameObject.AddComponent<PointerRecorder>().Record = log;

        ui.Pointer(true, 50, 50);
        Assert.True(button.IsPointerDown);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Pointer(false, 50, 50);

        Assert.Equal(["Button down", "Button up", "Button click"], log);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void AnObjectThatGoesAwayDuringThePressGetsNoRelease()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var image = ui.ImageBox("A", null, 0, 0, 100, 100);
        image.GameObject.AddComponent<PointerRecorder>().Record = log;

        ui.Pointer(true, 50, 50);
        // The object is switched off while it holds the press, so the release at the same point
        // must log neither an up nor a click.
        image.GameObject.SetActive(false);
        ui.Pointer(false, 50, 50);

        Assert.Equal(["A down"], log);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAcrossObjectsAndTheirParents()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var parent = ui.ImageBox("Parent", null, 0, 0, 200, 200);
        var p = parent.GameObject.AddComponent<PointerRecorder>();
        p.Record = log;
        p.Hover = true;
        var child = ui.ImageBox("Child", parent.Transform, 0, 0, 50, 50);
        var c = child.GameObject.AddComponent<PointerRecorder>();
        c.Record = log;
        c.Hover = true;

        // The button is up throughout, so these are pure hover moves. Going from the parent to its
        // child logs no parent exit, and coming back logs no second parent enter, because the
        // pointer counts as still inside the parent.
        ui.Pointer(false, 100, 100);
        ui.Pointer(false, 10, 10);
        ui.Pointer(false, 100, 100);
        ui.Pointer(false, 300, 100);

        Assert.Equal(["Parent enter", "Child enter", "Child exit", "Parent exit"], log);
    }

    [Fact]
    public void DraggingAListUnderAButtonScrollsItAndCancelsTheClick()
    {
        var ui = new UiFixture(400, 400);
        int clicks = 0;
        var scroll = BuildList(ui, () => clicks++, out var content);
        float before = content.AnchoredPosition.Y;

        // The press begins on an item and moves up 60 units in two steps. The content follows by
        // the same 60, well within its 300 units of travel, and the drag takes the click away from
        // the item.
        ui.Pointer(true, 100, 150);
        ui.Pointer(true, 100, 180);
        ui.Pointer(true, 100, 210);
        ui.Pointer(false, 100, 210);

        Assert.Equal(0, clicks);
        Assert.Equal(before + 60, content.AnchoredPosition.Y, 2);
        Assert.False(scroll.IsDragging);

        // A tap without movement still clicks the item.
        ui.Tap(100, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PartsOfAListOutsideItsViewportCannotBePressedAndAreNotDrawnThere()
    {
        var ui = new UiFixture(400, 400);
        int clicks = 0;
        // The content reaches from y -200 to 300 on screen, so a tap at y 50 falls on laid-out
        // items that the viewport cuts off.
        BuildList(ui, () => clicks++, out _);

        // Items continue below the viewport (which spans y 100..300 on screen).
        ui.Tap(100, 50);
        Assert.Equal(0, clicks);

        ui.World.Ui.BuildDrawList();
        var items = ui.World.Ui.DrawItems;
        var clipped = items.Where(i => i.Source.Name.StartsWith("Item", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(clipped);
        // The expected clip is the viewport's own rectangle, not the bounds of the item, and items
        // lying wholly inside it carry the clip too.
        Assert.All(clipped, i => Assert.True(i.HasClip && i.Clip == new Rect(0, 100, 400, 200), $"{i.Source.Name} clip {i.Clip}"));
        // The scroll view's own background is not cut.
        Assert.False(items.Single(i => i.Source.Name == "Scroll").HasClip);
    }

    /// <summary>A viewport 400 x 200 at y 100..300 with a list of ten 50-unit items, starting at its top.</summary>
    internal static ScrollRect BuildList(UiFixture ui, Action onClick, out RectTransform content)
    {
        var view = ui.ImageBox("Scroll", null, 0, 100, 400, 200);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // Vertical, clamped and without inertia, the list moves by exactly what the input asks
        // for. Tests of springing or coasting switch those settings back on themselves.
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.Inertia = false;
        content = ui.World.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchors and pivot lie on the viewport's top edge, so an anchored Y of 0 shows the top of
        // the list and a growing Y scrolls towards its end. With a width delta of 0 the content is
        // as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 500);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        for (int i = 0; i < 10; i++)
        {
            // Positions count from the bottom of the 500-unit content, so Item0 takes y 450..500
            // and Item9 takes 0..50.
            var item = ui.ButtonBox("Item" + i, content.Transform, 0, 450 - 50 * i, 400, 50, onClick);
            _ = item;
        }

        ui.Frame();
        return scroll;
    }

    /// <summary>
    /// Logs the object's name with each event it receives. Pressing is always logged, hovering only
    /// when asked for.
    /// </summary>
    internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Can be replaced, so that recorders on different objects write to one list and their
        /// relative order can be checked.
        /// </summary>
        public List<string> Record { get; set; } = new();

        /// <summary>Whether enter and exit are recorded too.</summary>
        public bool Hover { get; set; }

        public void OnPointerDown(PointerEventData eventData) => Record.Add(Name + " down");

        public void OnPointerUp(PointerEventData eventData) => Record.Add(Name + " up");

        public void OnPointerClick(PointerEventData eventData) => Record.Add(Name + " click");

        public void OnPointerEnter(PointerEventData eventData)
        {
            // Without this check the lists expected by the press tests would also contain the
            // enter and exit entries that the same pointer moves cause.
            if (Hover)
            {
                Record.Add(Name + " enter");
            }
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (Hover)
            {
                Record.Add(Name + " exit");
            }
        }
    }
}
