/*
 * Measures one interface frame on a fixed screen, once with a still pointer and once with a finger
 * dragging the list. Both cases get their world from the same screen builder, which also runs one
 * complete frame, so they differ only in pointer input. Each returned closure steps the world
 * first and then builds the draw list itself. The layout and the drag point depend on each other:
 * moving the list means recomputing the point.
 */
using _Project;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Bench;

/// <summary>
/// A frame of a screen of interface widgets: the world's step (pointer routing, scroll views) plus the draw list
/// the window builds every frame (layout, geometry, text layouts kept from the frame before).
/// </summary>
public static class UiBenchmarks
{
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("ui-frame-40-widgets", "World.Step + UiSystem.BuildDrawList, 40 widgets, pointer resting on a button", Resting, MustNotAllocate: true);
        yield return new BenchCase("ui-frame-drag-list", "the same while a finger drags the scrolling list", Dragging, MustNotAllocate: true);
    }

    private static Action Resting()
    {
        var world = Screen(out _);
        // Set once and left alone, so every measured frame sees the same unpressed pointer.
        world.Input.SetPointer(false, new Vector2(60, 900));
        return () =>
        {
            world.Step(1f / 60f);
            world.Ui.BuildDrawList();
        };
    }

    private static Action Dragging()
    {
        var world = Screen(out var listPoint);
        // Captured by the closure, so the drag carries on from one measured frame to the next.
        int frame = 0;
        world.Input.SetPointer(true, listPoint);
        return () =>
        {
            // Up and down by 40 pixels, so the list keeps moving without reaching its ends.
            float offset = MathF.Abs((frame++ % 80) - 40);
            // The offset starts at 40, falls to 0 at frame 40, climbs to 39 at frame 79 and is 40
            // again at frame 80. The finger therefore moves one pixel a frame and turns without a
            // jump.
            world.Input.SetPointer(true, listPoint + new Vector2(0, offset));
            world.Step(1f / 60f);
            world.Ui.BuildDrawList();
        };
    }

    /// <summary>A HUD-like screen: sliced panels, buttons with labels, a fill, a slider, a toggle, a list, a line.</summary>
    private static World Screen(out Vector2 listPoint)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        // Half of the 1080 by 1920 units the HUD box covers, which gives the half pixel per unit
        // that the drag point is computed with.
        world.Input.SetScreenSize(540, 960);
        var canvasGo = world.CreateObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<Canvas>();
        var sprite = world.CreateAsset<Sprite>("panel");
        sprite.PixelSize = new Vector2(64, 64);
        // The single argument fills all four sides, leaving a 32 by 32 centre in the 64 by 64
        // sprite for the sliced images.
        sprite.Border = new Vector4(16);
        var root = canvasGo.Transform;
        var hud = Box(world, root, 0, 0, 1080, 1920);
        // The group sits on the box that holds all the widgets, so its alpha concerns the whole
        // screen.
        hud.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 6; i++)
        {
            var image = Box(world, hud.Transform, 10 + i * 150, 1700, 140, 100).GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }

        for (int i = 0; i < 4; i++)
        {
            var b = Box(world, hud.Transform, 10 + i * 250, 1500, 240, 100);
            b.GameObject.AddComponent<Image>().Sprite = sprite;
            b.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
            var label = Box(world, b.Transform, 0, 0, 240, 100).GameObject.AddComponent<TextLabel>();
            label.Text = "Button " + i;
            label.Alignment = TextAlignment.Center;
        }

        var fill = Box(world, hud.Transform, 10, 1300, 200, 200).GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.6f;
        var slider = Box(world, hud.Transform, 300, 1300, 500, 40).GameObject.AddComponent<Slider>();
        var sliderFill = Box(world, slider.Transform, 0, 0, 500, 40);
        sliderFill.GameObject.AddComponent<Image>();
        slider.FillRect = sliderFill;
        slider.Value = 0.4f;
        var toggle = Box(world, hud.Transform, 850, 1300, 100, 100);
        toggle.GameObject.AddComponent<Image>();
        toggle.GameObject.AddComponent<Toggle>();

        var view = Box(world, hud.Transform, 10, 200, 600, 900);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Box(world, view.Transform, 0, 0, 600, 100);
        // Replaces the bottom-left anchoring from Box: the content now spans the view's width and
        // hangs from its top edge, with the pivot on that edge, so added height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        // Eight items of 120 units and seven gaps of 10 add up to 1030, more than the 900 units of
        // the view, which gives the drag something to scroll.
        for (int i = 0; i < 8; i++)
        {
            var item = Box(world, content.Transform, 0, 0, 600, 120);
            item.GameObject.AddComponent<Image>();
            var label = Box(world, item.Transform, 0, 0, 600, 120).GameObject.AddComponent<TextLabel>();
            label.Text = "Message " + i + ", a longer line of text that wraps inside its bubble";
        }

        var line = Box(world, hud.Transform, 700, 200, 300, 300).GameObject.AddComponent<UiLine>();
        for (int i = 0; i < 100; i++)
        {
            // x runs from 0 to 297, inside the 300-unit box, while the sine covers 19.8 radians, a
            // little over three waves.
            line.Points.Add(new Vector2(i * 3, 50 * MathF.Sin(i * 0.2f)));
        }

        Box(world, hud.Transform, 700, 600, 300, 80).GameObject.AddComponent<TextLabel>().Text = "3<size=70%>/10";

        // The list spans canvas y 200..1100 at half a pixel per unit: its middle is on screen at (160, 325).
        listPoint = new Vector2(160, 325);
        // Runs the first layout and text work during setup, so the measured frames can reuse what
        // it leaves.
        world.Step(1f / 60f);
        world.Ui.BuildDrawList();
        return world;
    }

    /// <summary>
    /// Places a box by its bottom-left corner, measured from the parent's bottom-left corner,
    /// because anchors and pivot are all zero. The view made with 10, 200, 600, 900 spans x 10 to
    /// 610 and y 200 to 1100. Nested boxes count from their own parent, not from the canvas.
    /// </summary>
    private static RectTransform Box(World world, Transform parent, float x, float y, float w, float h)
    {
        var rect = world.CreateObject("box", parent).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }
}
