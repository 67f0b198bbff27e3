using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with a screen canvas at one pixel per unit, and helpers to build widgets and move the pointer.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 400, int height = 200)
    {
        World = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        World.Input.SetScreenSize(width, height);
        Canvas = NewCanvas("Canvas", 0);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = World.CreateObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle with point anchors at its parent's lower-left corner and its pivot there too.</summary>
    public RectTransform Box(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = World.CreateObject(name, parent ?? Root);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    public Image ImageBox(string name, Transform? parent, float x, float y, float w, float h)
    {
        var rect = Box(name, parent, x, y, w, h);
        return rect.GameObject.AddComponent<Image>();
    }

    public Button ButtonBox(string name, Transform? parent, float x, float y, float w, float h, Action onClick)
    {
        var image = ImageBox(name, parent, x, y, w, h);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    public void Frame() => World.Step(1f / 60f);

    /// <summary>One frame with the pointer at a point, held or not.</summary>
    public void Pointer(bool held, float x, float y)
    {
        World.Input.SetPointer(held, new Vector2(x, y));
        Frame();
    }

    /// <summary>Presses and releases at a point over two frames.</summary>
    public void Tap(float x, float y)
    {
        Pointer(true, x, y);
        Pointer(false, x, y);
    }

    public static Sprite NewSprite(World world, string name, int w, int h, Vector4 border = default)
    {
        var sprite = world.CreateAsset<Sprite>(name);
        sprite.PixelSize = new Vector2(w, h);
        sprite.Border = border;
        return sprite;
    }
}
