using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Focus navigation by keys and gamepad: spatial moves, tab order, pressing, back, the ring, scrolling.</summary>
public class NavigationTests
{
    /// <summary>
    /// A 3 x 3 grid of 100-unit buttons 20 apart, rows A (top) to C, columns 1 to 3, on a 400 x 400 screen, with a
    /// wide Top button above it. A2 is locked and C3 opts out of navigation, so both must be skipped.
    /// </summary>
    private sealed class Grid
    {
        public Grid()
        {
            Ui = new UiFixture(400, 400);
            Top = Add("Top", 20, 370, 340, 20);
            for (int row = 0; row < 3; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    string name = $"{(char)('A' + row)}{col + 1}";
                    Add(name, 20 + col * 120, 240 - row * 120, 100, 100);
                }
            }

            Buttons["A2"].Interactable = false;
            Buttons["C3"].Navigable = false;
            Ui.Frame();
        }

        public UiFixture Ui { get; }

        public Button Top { get; }

        public Dictionary<string, Button> Buttons { get; } = new();

        public List<string> Clicks { get; } = new();

        public string? Selected => Ui.World.Ui.SelectedObject?.Name;

        public void Select(string name)
        {
            Ui.World.Ui.SetSelected(Buttons[name].GameObject);
            Ui.Frame();
        }

        private Button Add(string name, float x, float y, float w, float h)
        {
            var b = Ui.ButtonBox(name, null, x, y, w, h, () => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }
    }

    private static void Press(UiFixture ui, params Key[] keys)
    {
        Hold(ui, 1, keys);
        Hold(ui, 1);
    }

    /// <summary>Frames with these keys held, told to the input every frame as the hosts do.</summary>
    private static void Hold(UiFixture ui, int frames, params Key[] keys)
    {
        for (int i = 0; i < frames; i++)
        {
            ui.World.Input.SetKeys(keys);
            ui.Frame();
        }
    }

    /// <summary>Frames with the left stick leaning so.</summary>
    private static void Lean(UiFixture ui, int frames, Vector2 stick)
    {
        for (int i = 0; i < frames; i++)
        {
            ui.World.Input.SetGamepad(true, stick, []);
            ui.Frame();
        }
    }

    private static void PressPad(UiFixture ui, GamepadButton button)
    {
        ui.World.Input.SetGamepad(true, Vector2.Zero, [button]);
        ui.Frame();
        ui.World.Input.SetGamepad(true, Vector2.Zero, []);
        ui.Frame();
    }

    [Theory]
    [InlineData("B2", Key.Up, "Top")]      // the locked A2 is passed over
    [InlineData("B2", Key.Down, "C2")]
    [InlineData("B2", Key.Left, "B1")]
    [InlineData("B2", Key.Right, "B3")]
    [InlineData("A1", Key.Right, "A3")]    // past the locked A2, along its own row
    [InlineData("A1", Key.Up, "Top")]
    [InlineData("B3", Key.Down, "C2")]     // C3 takes no focus; the nearest below is diagonal
    [InlineData("C1", Key.Down, "C1")]     // nothing below: the focus stays
    [InlineData("B1", Key.Left, "B1")]
    public void ArrowsMoveToTheNearestUsableWidgetInThatDirection(string from, Key key, string expected)
    {
        var grid = new Grid();
        grid.Select(from);

        Press(grid.Ui, key);

        Assert.Equal(expected, grid.Selected);
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, "B3")]
    [InlineData(GamepadButton.DPadUp, "Top")]
    public void TheDPadMovesAsTheArrowsDo(GamepadButton button, string expected)
    {
        var grid = new Grid();
        grid.Select("B2");

        PressPad(grid.Ui, button);

        Assert.Equal(expected, grid.Selected);
    }

    [Fact]
    public void TabStepsThroughTheTreeInOrderSkippingUnusableWidgetsAndWraps()
    {
        var grid = new Grid();
        grid.Select("B3");
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            Press(grid.Ui, Key.Tab);
            seen.Add(grid.Selected);
        }

        Assert.Equal(["C1", "C2", "Top", "A1", "A3", "B1", "B2", "B3"], seen);

        Press(grid.Ui, Key.Shift, Key.Tab);
        Assert.Equal("B2", grid.Selected);
        grid.Select("A1");
        Press(grid.Ui, Key.Shift, Key.Tab);
        Assert.Equal("Top", grid.Selected);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterAndSpacePressTheSelectedButtonWithThePressedLookForAMoment(Key key)
    {
        var grid = new Grid();
        grid.Select("B1");
        var b1 = grid.Buttons["B1"];

        Hold(grid.Ui, 1, key);
        Assert.Equal(["B1"], grid.Clicks);
        Assert.Equal(SelectionState.Pressed, b1.CurrentState);

        // Held, the key does not press again; the pressed look goes after a moment, the selection stays.
        Hold(grid.Ui, 20, key);

        Assert.Equal(["B1"], grid.Clicks);
        Assert.Equal(SelectionState.Selected, b1.CurrentState);
    }

    [Fact]
    public void ThePadsAPressesTheSelectedButtonAndALockedOneIsNeverPressed()
    {
        var grid = new Grid();
        grid.Select("C2");
        PressPad(grid.Ui, GamepadButton.A);
        Assert.Equal(["C2"], grid.Clicks);

        // A widget locked while selected keeps nothing: Enter then selects a usable one instead of pressing.
        grid.Buttons["C2"].Interactable = false;
        Press(grid.Ui, Key.Enter);
        Assert.Equal(["C2"], grid.Clicks);
        Assert.NotEqual("C2", grid.Selected);
    }

    [Fact]
    public void WithNothingSelectedTheFirstKeySelectsTheLastSelectedWidgetOrElseTheFirstInOrder()
    {
        var grid = new Grid();
        Press(grid.Ui, Key.Down);
        Assert.Equal("Top", grid.Selected);

        grid.Select("B3");
        grid.Ui.World.Ui.SetSelected(null);
        grid.Ui.Frame();
        Press(grid.Ui, Key.Left);
        Assert.Equal("B3", grid.Selected);

        // The last one gone, the first in tab order it is; no key pressed anything meanwhile.
        grid.Ui.World.Ui.SetSelected(null);
        grid.Buttons["B3"].GameObject.SetActive(false);
        Press(grid.Ui, Key.Tab);
        Assert.Equal("Top", grid.Selected);
        Assert.Empty(grid.Clicks);
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterADelayAndTheStickRepeatsToo()
    {
        var ui = new UiFixture(400, 1400);
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            ui.ButtonBox("Row" + i, null, 20, 1300 - i * 110, 100, 100, () => { });
        }

        ui.Frame();
        ui.World.Ui.SetSelected(ui.Root.GetChild(0).GameObject);

        // 1/60 s frames: the first move at once, the next after 0.4 s, then every 0.12 s: four moves in 44 frames.
        Hold(ui, 44, Key.Down);
        Hold(ui, 1);
        Assert.Equal("Row4", ui.World.Ui.SelectedObject!.Name);

        Lean(ui, 44, new Vector2(0.2f, -0.9f));
        Lean(ui, 1, Vector2.Zero);
        Assert.Equal("Row8", ui.World.Ui.SelectedObject!.Name);

        // A stick short of the threshold moves nothing.
        Lean(ui, 30, new Vector2(0f, -0.3f));
        Assert.Equal("Row8", ui.World.Ui.SelectedObject!.Name);
    }

    [Fact]
    public void MovingTheFocusInsideAScrollViewScrollsTheWidgetIntoView()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        var items = Enumerable.Range(0, 10).Select(i => content.Transform.GetChild(i).GameObject).ToList();
        ui.World.Ui.SetSelected(items[0]);

        for (int i = 1; i < 10; i++)
        {
            Press(ui, Key.Down);
            Assert.Equal(items[i], ui.World.Ui.SelectedObject);
            AssertInside(scroll.ViewRect.WorldRect, items[i].GetComponent<RectTransform>()!.WorldRect, $"item {i}");
        }

        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Back to the top by Tab from the last item (it wraps to the first).
        Press(ui, Key.Tab);
        Assert.Equal(items[0], ui.World.Ui.SelectedObject);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AWidgetSelectedTheFrameItIsMadeIsScrolledToOnceLaidOut()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        var late = ui.ButtonBox("Late", content.Transform, 0, 0, 400, 50, () => { });
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>();

        ui.World.Ui.SetSelected(late.GameObject, scrollIntoView: true);
        ui.Frame();

        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        AssertInside(scroll.ViewRect.WorldRect, late.RectTransform.WorldRect, "the late item");
    }

    [Fact]
    public void TheRingShowsAfterKeysNotAfterAPointerPressAndTheFirstKeyThenOnlyShowsIt()
    {
        var grid = new Grid();
        var ui = grid.Ui;
        grid.Select("B2");
        ui.World.Ui.BuildDrawList();
        var ring = ui.World.Ui.DrawItems.Single(i => i.Kind == UiDrawKind.FocusRing);
        Assert.Same(grid.Buttons["B2"].Image, ring.Source);
        var bounds = VertexBounds(ui.World.Ui, ring);
        var b2 = grid.Buttons["B2"].RectTransform.WorldRect;
        Assert.True(bounds.XMin < b2.XMin && bounds.XMax > b2.XMax && bounds.YMin < b2.YMin && bounds.YMax > b2.YMax,
            $"ring {bounds} around {b2}");

        // A click selects without a ring, as a browser does.
        ui.Tap(70, 90);
        Assert.Equal("C1", grid.Selected);
        ui.World.Ui.BuildDrawList();
        Assert.DoesNotContain(ui.World.Ui.DrawItems, i => i.Kind == UiDrawKind.FocusRing);

        // The first arrow after it shows where the focus is; the next one moves it.
        Press(ui, Key.Right);
        Assert.Equal("C1", grid.Selected);
        ui.World.Ui.BuildDrawList();
        Assert.Contains(ui.World.Ui.DrawItems, i => i.Kind == UiDrawKind.FocusRing && i.Source == grid.Buttons["C1"].Image);
        Press(ui, Key.Right);
        Assert.Equal("C2", grid.Selected);
    }

    [Fact]
    public void TheRingIsCutByTheScrollViewAndFadedByItsGroup()
    {
        var ui = new UiFixture(400, 400);
        var scroll = PointerRoutingTests.BuildList(ui, () => { }, out var content);
        scroll.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.World.Ui.SetSelected(content.Transform.GetChild(0).GameObject);

        ui.World.Ui.BuildDrawList();

        var ring = ui.World.Ui.DrawItems.Single(i => i.Kind == UiDrawKind.FocusRing);
        Assert.True(ring.HasClip);
        Assert.Equal(new Rect(0, 100, 400, 200), ring.Clip);
        Assert.Equal(ui.World.Ui.FocusRingColor.A * 0.5f, ring.TextColor.A, 4);
        // Drawn after the widget and its children.
        var items = ui.World.Ui.DrawItems;
        int ringAt = items.ToList().FindIndex(i => i.Kind == UiDrawKind.FocusRing);
        int widgetAt = items.ToList().FindIndex(i => i.Source.Name == "Item0");
        Assert.True(ringAt > widgetAt);
    }

    [Fact]
    public void EscapeAndBPressTheBackButtonOfTheScreenEnabledLastThatCanBeUsed()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var page = ui.Box("Page", null, 0, 0, 400, 200);
        var pageBack = ui.ButtonBox("PageBack", page.Transform, 0, 0, 50, 50, () => clicks.Add("page"));
        page.GameObject.AddComponent<BackButton>().Button = pageBack;
        var dialog = ui.Box("Dialog", null, 100, 50, 200, 100);
        var dialogBack = ui.ButtonBox("DialogBack", dialog.Transform, 0, 0, 50, 50, () => clicks.Add("dialog"));
        dialog.GameObject.AddComponent<BackButton>().Button = dialogBack;
        ui.Frame();

        Press(ui, Key.Escape);
        PressPad(ui, GamepadButton.B);
        dialogBack.Interactable = false;
        Press(ui, Key.Escape);
        dialog.GameObject.SetActive(false);
        dialogBack.Interactable = true;
        PressPad(ui, GamepadButton.B);

        Assert.Equal(["dialog", "dialog", "page", "page"], clicks);
        Assert.Null(ui.World.Ui.SelectedObject);
    }

    [Fact]
    public void TheArrowKeysBelongToTheInterfaceOnlyWhileItHasAWidgetTheyCanReach()
    {
        var ui = new UiFixture();
        var touchOnly = ui.ButtonBox("TouchOnly", null, 0, 0, 50, 50, () => { });
        touchOnly.Navigable = false;
        var hidden = ui.ButtonBox("Hidden", null, 100, 0, 50, 50, () => { });
        hidden.Transform.LocalScale = Vector3.Zero;
        var group = ui.Box("Panel", null, 200, 0, 100, 100).GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.ButtonBox("InPanel", group.Transform, 0, 0, 50, 50, () => { });
        ui.Frame();
        Assert.False(ui.World.Ui.TakesNavigationKeys);

        // Even a touch-only button the pointer selected does not take them.
        ui.Tap(25, 25);
        Assert.False(ui.World.Ui.TakesNavigationKeys);
        Press(ui, Key.Right);
        Assert.Null(ui.World.Ui.FocusedSelectable);

        group.Interactable = true;
        Assert.True(ui.World.Ui.TakesNavigationKeys);
    }

    private static Rect VertexBounds(UiSystem ui, UiDrawItem item)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int v = item.FirstVertex; v < item.FirstVertex + item.VertexCount; v++)
        {
            min = Vector2.Min(min, ui.Vertices[v].Position);
            max = Vector2.Max(max, ui.Vertices[v].Position);
        }

        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// A focused slider between two buttons (Above, Below) takes the moves along its axis as steps of its value and
    /// keeps the focus, even at an end; a move across its axis still moves the focus. A settings screen's volume is
    /// otherwise out of reach of a player with only a pad.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, true, Key.Right, 9f, "Volume")]
    [InlineData(SliderDirection.LeftToRight, true, Key.Left, 7f, "Volume")]
    [InlineData(SliderDirection.RightToLeft, true, Key.Right, 7f, "Volume")]
    [InlineData(SliderDirection.LeftToRight, false, Key.Right, 9f, "Volume")]
    [InlineData(SliderDirection.LeftToRight, true, Key.Down, 8f, "Below")]
    [InlineData(SliderDirection.BottomToTop, true, Key.Up, 9f, "Volume")]
    [InlineData(SliderDirection.BottomToTop, true, Key.Right, 8f, "Volume")]
    public void A_focused_slider_steps_its_value_along_its_axis_and_leaves_the_cross_moves_to_the_focus(
        SliderDirection direction, bool wholeNumbers, Key key, float expected, string selected)
    {
        var ui = new UiFixture(400, 400);
        ui.ButtonBox("Above", null, 100, 300, 200, 40, () => { });
        ui.ButtonBox("Below", null, 100, 60, 200, 40, () => { });
        var slider = ui.ImageBox("Volume", null, 100, 180, 200, 40).GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MaxValue = 10f;
        slider.WholeNumbers = wholeNumbers;
        slider.Value = 8f;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.World.Ui.SetSelected(slider.GameObject);
        ui.Frame();

        Press(ui, key);

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(selected, ui.World.Ui.SelectedObject?.Name);
        Assert.Equal(expected == 8f ? [] : [expected], seen);
    }

    [Fact]
    public void A_slider_at_its_end_keeps_the_focus_and_its_value_and_held_keys_repeat_the_step()
    {
        var ui = new UiFixture(400, 400);
        ui.ButtonBox("Right", null, 320, 180, 60, 40, () => { });
        var slider = ui.ImageBox("Volume", null, 20, 180, 200, 40).GameObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 10f;
        ui.World.Ui.SetSelected(slider.GameObject);
        ui.Frame();

        Press(ui, Key.Right);
        Assert.Equal(10f, slider.Value);
        Assert.Equal("Volume", ui.World.Ui.SelectedObject?.Name);

        // Held for two seconds, Left repeats down to the other end and stays there.
        Hold(ui, 120, Key.Left);
        Assert.Equal(0f, slider.Value);
        Assert.Equal("Volume", ui.World.Ui.SelectedObject?.Name);
    }

    private static void AssertInside(Rect outer, Rect inner, string what) =>
        Assert.True(inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f &&
                    inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f, $"{what} {inner} outside {outer}");
}
