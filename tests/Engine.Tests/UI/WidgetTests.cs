/*
 * Drives buttons, toggles, sliders and integer fields in a UiFixture world and checks how they
 * respond. Pointer and key input is set on the world first and takes effect when a frame is
 * stepped, while values assigned in code, such as a slider's, are checked straight away. What is
 * drawn is read from the draw items and vertices, which BuildDrawList has to refresh beforehand.
 * Listeners that append to a list record which changes were reported, and in what order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void AButtonSwapsToTheSpriteOfEachStateAndBackToItsOwn()
    {
        var ui = new UiFixture();
        var normal = UiFixture.NewSprite(ui.World, "normal", 8, 8);
        var highlighted = UiFixture.NewSprite(ui.World, "highlighted", 8, 8);
        var pressed = UiFixture.NewSprite(ui.World, "pressed", 8, 8);
        var selected = UiFixture.NewSprite(ui.World, "selected", 8, 8);
        var disabled = UiFixture.NewSprite(ui.World, "disabled", 8, 8);
        var button = ui.ButtonBox("Button", null, 0, 0, 100, 100, () => { });
        button.Image!.Sprite = normal;
        button.Transition = SelectableTransition.SpriteSwap;
        button.HighlightedSprite = highlighted;
        button.PressedSprite = pressed;
        button.SelectedSprite = selected;
        button.DisabledSprite = disabled;
        var image = button.Image!;

        // The button covers (0, 0) to (100, 100), so this point is off it and serves as the
        // neutral position throughout the test.
        ui.Pointer(false, 300, 150);
        Assert.Same(normal, image.ActiveSprite);
        ui.Pointer(false, 50, 50);
        Assert.Same(highlighted, image.ActiveSprite);
        ui.Pointer(true, 50, 50);
        Assert.Same(pressed, image.ActiveSprite);
        // The press before this selected the button, and the release comes with the pointer away
        // from it, so the selected sprite shows rather than the highlighted one.
        ui.Pointer(false, 300, 150);
        Assert.Same(selected, image.ActiveSprite);

        // Pressing elsewhere clears the selection.
        ui.Tap(300, 150);
        Assert.Same(normal, image.ActiveSprite);

        button.Interactable = false;
        ui.Frame();
        Assert.Same(disabled, image.ActiveSprite);

        // A new sprite on the image shows in the normal state; a state without a sprite shows the image's own.
        button.Interactable = true;
        button.HighlightedSprite = null;
        // The pointer is not held below, so a match with this sprite can come from the image's own
        // sprite but not from the pressed state.
        image.Sprite = pressed;
        ui.Pointer(false, 50, 50);
        Assert.Same(pressed, image.ActiveSprite);
    }

    [Fact]
    public void AColourTintButtonTintsItsGraphicWithoutChangingItsColour()
    {
        var ui = new UiFixture();
        var button = ui.ButtonBox("Button", null, 0, 0, 100, 100, () => { });
        button.Image!.Color = new Color(1, 0, 0, 1);
        button.Interactable = false;

        ui.World.Ui.BuildDrawList();

        var item = ui.World.Ui.DrawItems.Single(d => d.Source == button.Image);
        var c = ui.World.Ui.Vertices[item.FirstVertex].Color;
        // The vertex colour is the image's colour times the disabled tint: red 1 x 0.78 and alpha
        // 1 x 0.5, while green and blue stay 0.
        Assert.Equal(new Color(0.78f, 0, 0, 0.5f), c);
        Assert.Equal(new Color(1, 0, 0, 1), button.Image.Color);
    }

    [Fact]
    public void AToggleFlipsOnClickAndReportsOnlyRealChanges()
    {
        var ui = new UiFixture();
        var toggle = ui.ImageBox("Toggle", null, 0, 0, 100, 100).GameObject.AddComponent<Toggle>();
        // The check's rectangle covers the point that is tapped, so the toggle has to react even
        // where its child lies over it.
        var check = ui.ImageBox("Check", toggle.Transform, 10, 10, 80, 80);
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        ui.Tap(50, 50);
        Assert.True(toggle.IsOn);
        // Already on, so nothing is reported; the silent reset on the next line then lets the
        // second tap turn it on again and report a second true.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        ui.Tap(50, 50);
        toggle.Interactable = false;
        ui.Tap(50, 50);

        // Two entries for the two taps made while interactable; the tap after Interactable went
        // false neither flips nor reports.
        Assert.Equal([true, true], seen);
        Assert.True(toggle.IsOn);
        ui.World.Ui.BuildDrawList();
        Assert.Contains(ui.World.Ui.DrawItems, d => d.Source == check);
        toggle.SetIsOnWithoutNotify(false);
        ui.World.Ui.BuildDrawList();
        Assert.DoesNotContain(ui.World.Ui.DrawItems, d => d.Source == check);
    }

    [Fact]
    public void ASliderKeepsItsValueInRangeAndShowsItWithItsFillAndHandle()
    {
        var ui = new UiFixture();
        var slider = ui.Box("Slider", null, 0, 0, 200, 20).GameObject.AddComponent<Slider>();
        var fill = Stretched(ui, slider.Transform, "Fill");
        var area = Stretched(ui, slider.Transform, "Area");
        var handle = ui.World.CreateObject("Handle", area.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(10, 20);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Setting 0.25 twice reports once, 7 is clamped to 1 and -1 to 0; the last call moves the
        // slider to 0.5 without a report.
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.Value = -1f;
        slider.SetValueWithoutNotify(0.5f);

        Assert.Equal([0.25f, 1f, 0f], seen);
        // The slider shows its value by moving anchors: at 0.5 the fill ends halfway along its
        // parent.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);
        Assert.Equal(0f, fill.AnchorMin.X);
        // Half of the 200 wide area is x = 100, and a handle 10 wide centred there starts at 95.
        RectTransformTests.AssertRect(new Rect(95, 0, 10, 20), handle.WorldRect);

        slider.MaxValue = 4f;
        slider.WholeNumbers = true;
        // Whole numbers turn 2.5 into 2, which is half of the new range of 0 to 4.
        slider.Value = 2.5f;
        Assert.Equal(2f, slider.Value);
        Assert.Equal(0.5f, slider.NormalizedValue);

        // Reversed, the fill grows from the right edge: it starts at 1 - 0.5 and its far anchor
        // stays at 1.
        slider.Direction = SliderDirection.RightToLeft;
        Assert.Equal(new Vector2(0.5f, 0f), new Vector2(fill.AnchorMin.X, fill.AnchorMin.Y));
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void PressingAndDraggingASliderSetsItsValueFromThePointer()
    {
        var ui = new UiFixture();
        var slider = ui.ImageBox("Slider", null, 100, 0, 200, 20).GameObject.AddComponent<Slider>();
        var area = Stretched(ui, slider.Transform, "Area");
        var handle = ui.ImageBox("Handle", area.Transform, 0, 0, 10, 20).RectTransform;
        // A centred pivot at anchored position zero puts the middle of the handle on its anchor,
        // so the handle's centre marks the value.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AnchorMin = handle.AnchorMax = new Vector2(0f, 0.5f);
        handle.AnchoredPosition = Vector2.Zero;
        slider.HandleRect = handle;

        // The slider spans x 100 to 300, so 150 gives 50 / 200 = 0.25 and, below, 152 gives 0.26.
        ui.Pointer(true, 150, 10);
        Assert.Equal(0.25f, slider.Value, 3);
        // The drag follows from the first movement, with no threshold.
        ui.Pointer(true, 152, 10);
        Assert.Equal(0.26f, slider.Value, 3);
        // Past the right end the value stops at 1, and the drag goes on though the pointer has
        // left the slider.
        ui.Pointer(true, 500, 10);
        Assert.Equal(1f, slider.Value, 3);
        ui.Pointer(false, 500, 10);

        // Grabbing the handle off-centre does not make the value jump.
        ui.Pointer(true, 297, 10);
        Assert.Equal(1f, slider.Value, 3);
        ui.Pointer(true, 247, 10);
        // The grab was 3 left of the handle's centre at 300, and that offset is kept: 247 puts the
        // centre at 250, so 150 / 200 = 0.75. Without it the result would be 0.735.
        Assert.Equal(0.75f, slider.Value, 3);
        ui.Pointer(false, 247, 10);
    }

    [Fact]
    public void AnIntegerFieldKeepsOnlyAWholeNumberAndReportsTheEndOfAnEdit()
    {
        var ui = new UiFixture();
        var field = ui.ImageBox("Field", null, 0, 0, 200, 50).GameObject.AddComponent<IntInputField>();
        var label = ui.Box("Text", field.Transform, 0, 0, 200, 50).GameObject.AddComponent<TextLabel>();
        var placeholder = ui.Box("Hint", field.Transform, 0, 0, 200, 50).GameObject.AddComponent<TextLabel>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Letters are dropped, and a minus is kept only as the first character, so this becomes
        // 42.
        field.Text = "4x-2";
        Assert.Equal("42", field.Text);
        Assert.Equal("42", label.Text);
        Assert.False(placeholder.Enabled);

        // Focus has to come first: the typing below goes to the field that the tap focused.
        ui.Tap(50, 25);
        Assert.True(field.IsFocused);
        // Two separate calls, because each one presses and releases the key and removes one digit;
        // the hint shows again once the text is empty.
        Type(ui, "", Key.Backspace);
        Type(ui, "", Key.Backspace);
        Assert.True(placeholder.Enabled);
        Type(ui, "-1a2-3");
        Assert.Equal("-123", field.Text);
        Type(ui, "", Key.Enter);

        Assert.False(field.IsFocused);
        Assert.Equal(["-123"], ended);

        // Escape restores the text the edit began with; a press elsewhere also ends an edit.
        ui.Tap(50, 25);
        Type(ui, "9");
        Type(ui, "", Key.Escape);
        Assert.Equal("-123", field.Text);
        ui.Tap(50, 25);
        Type(ui, "0");
        ui.Tap(300, 150);
        // One entry per edit: Enter, then Escape with the restored text, then the press elsewhere,
        // which keeps the added 0.
        Assert.Equal(["-123", "-123", "-1230"], ended);
    }

    [Fact]
    public void AFocusedFieldShowsABlinkingCaretAfterItsText()
    {
        var ui = new UiFixture();
        var field = ui.ImageBox("Field", null, 0, 0, 200, 50).GameObject.AddComponent<IntInputField>();
        var label = ui.Box("Text", field.Transform, 0, 0, 200, 50).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20;
        field.TextComponent = label;
        field.Text = "12";
        ui.Tap(50, 25);

        ui.World.Ui.BuildDrawList();
        // The caret is the last item drawn and shares its Source with the label's text, so its
        // Mesh kind is what tells the two apart.
        var caret = ui.World.Ui.DrawItems.Last();
        Assert.Equal(UiDrawKind.Mesh, caret.Kind);
        Assert.Same(label, caret.Source);
        // Two glyphs of half the size each: the caret starts 20 units in, at the top of the first line.
        var corners = Enumerable.Range(caret.FirstVertex, caret.VertexCount).Select(i => ui.World.Ui.Vertices[i].Position).ToList();
        Assert.Equal(20f, corners.Min(p => p.X), 3);
        // Screen y grows upwards: the label's top is at 50, and a line of size 20 reaches down to
        // 30.
        Assert.Equal(50f, corners.Max(p => p.Y), 3);
        Assert.Equal(30f, corners.Min(p => p.Y), 3);

        // 36 frames of 1/60 s are 0.6 s, enough to bring the caret into the hidden part of its
        // blink.
        for (int i = 0; i < 36; i++)
        {
            ui.Frame();
        }

        ui.World.Ui.BuildDrawList();
        Assert.False(field.CaretVisible);
        Assert.DoesNotContain(ui.World.Ui.DrawItems, d => d.Source == label && d.Kind == UiDrawKind.Mesh);
    }

    /// <summary>
    /// Feeds text and keys for one frame, then runs a second frame with both cleared. Without that
    /// release a key would stay held, and the next call with the same key would not be a new press.
    /// </summary>
    private static void Type(UiFixture ui, string text, params Key[] keys)
    {
        ui.World.Input.SetTypedText(text);
        ui.World.Input.SetKeys(keys);
        ui.Frame();
        ui.World.Input.SetTypedText(string.Empty);
        ui.World.Input.SetKeys([]);
        ui.Frame();
    }

    /// <summary>
    /// Makes a child that fills its parent: the anchors span the whole parent and a zero SizeDelta
    /// adds nothing to that span.
    /// </summary>
    private static RectTransform Stretched(UiFixture ui, Transform parent, string name)
    {
        var rect = ui.World.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}
