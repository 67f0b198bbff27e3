/*
 * Checks how CanvasScaler turns the screen size, the reference resolution and the match value into
 * the canvas's scale factor, and how that factor resizes the canvas and its children. Tests set
 * the screen size through the world's input, put a scaler and a canvas on one object, and compare
 * the factor and rectangles.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The fits are width / 1080 and height / 1920, and the factor is widthFit^(1 - match) *
    /// heightFit^match. At 1080 x 960 they are 1 and 0.5, so a match of 0.5 gives sqrt(0.5) =
    /// 0.7071; at 2160 x 960, 2 and 0.5 cancel to 1. A match of 7 acts like 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710678f)]
    [InlineData(2160, 960, 0.5f, 1f)]
    [InlineData(1080, 960, 7f, 0.5f)]
    public void TheFactorBlendsWidthAndHeightFitsOnALogScale(int width, int height, float match, float expected)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Input.SetScreenSize(width, height);
        var go = world.CreateObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The local size is in canvas units, pixels divided by the factor, while the world
        // rectangle stays in pixels.
        var size = canvas.RectTransform.Rect.Size;
        Assert.Equal(width / expected, size.X, 2);
        Assert.Equal(height / expected, size.Y, 2);
        RectTransformTests.AssertRect(new Rect(0, 0, width, height), canvas.RectTransform.WorldRect);
    }

    [Fact]
    public void ABrokenReferenceResolutionFallsBackToOnePixelPerUnit()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var go = world.CreateObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        // A width of 0 has no usable fit, as it would be divided by.
        scaler.ReferenceResolution = new Vector2(0, 1920);
        var canvas = go.AddComponent<Canvas>();

        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void ChangingTheMatchOrTheScreenRescalesTheCanvasAndItsWidgets()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Input.SetScreenSize(1080, 1920);
        var go = world.CreateObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var canvas = go.AddComponent<Canvas>();
        var button = world.CreateObject("Button", go.Transform).AddComponent<RectTransform>();
        button.SizeDelta = new Vector2(200, 100);

        // The button sits at the screen's centre, (270, 960). Matching the height gives factor 1
        // and a corner at (170, 910); matching the width gives 0.5, which halves the button and
        // moves the corner to (220, 935).
        world.Input.SetScreenSize(540, 1920);
        scaler.MatchWidthOrHeight = 1f;
        RectTransformTests.AssertRect(new Rect(170, 910, 200, 100), button.WorldRect);

        scaler.MatchWidthOrHeight = 0f;
        RectTransformTests.AssertRect(new Rect(220, 935, 100, 50), button.WorldRect);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
    }
}
