/*
 * Checks a canvas placed in the world instead of on the screen: a camera projects its panel, and
 * the test compares the drawn vertices and the objects returned by Raycast with pixel positions
 * worked out from the perspective.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    [Fact]
    public void AWorldCanvasIsSeenAndPressedThroughItsCamera()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Input.SetScreenSize(400, 400);
        var camGo = world.CreateObject("Camera");
        // The camera looks along +z, so the canvas at the origin is 10 units in front of it.
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();

        var canvasGo = world.CreateObject("Sign");
        var rect = canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        // A world canvas is placed and sized by its own transform and rectangle, in world units.
        rect.SizeDelta = new Vector2(2, 2);
        rect.AnchoredPosition = Vector2.Zero;
        var imageGo = world.CreateObject("Panel", canvasGo.Transform);
        var imageRect = imageGo.AddComponent<RectTransform>();
        imageRect.AnchorMin = Vector2.Zero;
        imageRect.AnchorMax = Vector2.One;
        imageRect.SizeDelta = Vector2.Zero;
        var image = imageGo.AddComponent<Image>();

        world.Ui.BuildDrawList();

        // At 10 units with a 60-degree view, one unit is 200 / (10 tan 30) = 34.64 pixels.
        float half = 200f / (10f * MathF.Tan(MathF.PI / 6f));
        var item = world.Ui.DrawItems.Single(d => d.Source == image);
        var xs = Enumerable.Range(item.FirstVertex, item.VertexCount).Select(i => world.Ui.Vertices[i].Position.X).ToList();
        // The panel reaches 1 unit to each side of the screen's centre at 200, so its edges fall
        // at about 165.36 and 234.64.
        Assert.Equal(200f - half, xs.Min(), 2);
        Assert.Equal(200f + half, xs.Max(), 2);
        // 20 pixels right and 10 down is within the 34.64 of the panel; 50 pixels right is beyond
        // it.
        Assert.Same(imageGo, world.Ui.Raycast(new Vector2(220, 190)));
        Assert.Null(world.Ui.Raycast(new Vector2(250, 200)));

        // Behind the camera it is neither drawn nor hit.
        canvasGo.Transform.Position = new Vector3(0, 0, -20);
        world.Ui.BuildDrawList();
        Assert.DoesNotContain(world.Ui.DrawItems, d => d.Source == image);
        Assert.Null(world.Ui.Raycast(new Vector2(200, 200)));
    }
}
