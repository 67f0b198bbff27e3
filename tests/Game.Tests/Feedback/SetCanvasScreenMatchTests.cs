/*
 * Checks a component that sets a canvas scaler's width-or-height match from the screen's aspect
 * ratio. Canvas builds a world with a given screen size and wakes a canvas carrying the component,
 * so the match can be read straight away. Other tests resize the screen and step the world, call
 * matchFor directly with custom values, or leave the scaler out to see the error.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Feedback;

public sealed class SetCanvasScreenMatchTests
{
    /// <summary>
    /// The limit is 9 / 16 = 0.5625, and only ratios below it give 0. 1080 / 1920 equals it and
    /// gives 1, while 1079 / 1920 is about 0.562 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)] // a tall phone, 0.4615: fit the width
    [InlineData(1080, 1920, 1f)] // exactly 9:16 is not narrower
    [InlineData(1079, 1920, 0f)]
    [InlineData(540, 1170, 0f)]
    [InlineData(1280, 720, 1f)]  // landscape
    [InlineData(1000, 1000, 1f)]
    public void Screens_narrower_than_nine_by_sixteen_match_the_width_and_the_others_the_height(int width, int height, float expected)
    {
        var (world, scaler) = Canvas(width, height);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
        Assert.DoesNotContain(world.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_match_and_the_canvas_follow_a_resize_even_while_paused()
    {
        var (world, scaler) = Canvas(1080, 1920);
        var canvas = scaler.GetComponent<Canvas>()!;
        // The steps below run while paused, so the component must update even when game time
        // stands still.
        world.Pause();

        world.Input.SetScreenSize(1080, 2340);
        world.Step(1f / 60f);

        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(1f, canvas.ScaleFactor, 4); // the reference width fits the screen's width exactly
        Assert.Equal(new Vector2(1080f, 2340f), canvas.RectTransform.SizeDelta);

        world.Input.SetScreenSize(1280, 720);
        world.Step(1f / 60f);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        // With the height matched, the scale is 720 / 1920 = 0.375.
        Assert.Equal(720f / 1920f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Custom_thresholds_and_weights_are_used_and_a_missing_scaler_is_reported()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Log.Capture = true;
        world.Input.SetScreenSize(1000, 1000);
        // The threshold is 4 / 3, about 1.333: a ratio of 1 lies below it and takes the first
        // weight, and 1.4 lies above it and takes the second.
        Assert.Equal(0.25f, SetCanvasScreenMatch.matchFor(1000, 1000, new Vector2(4f, 3f), new Vector2(0.25f, 0.75f)));
        Assert.Equal(0.75f, SetCanvasScreenMatch.matchFor(1400, 1000, new Vector2(4f, 3f), new Vector2(0.25f, 0.75f)));

        world.CreateObject("No scaler").AddComponent<SetCanvasScreenMatch>();
        world.Step(1f / 60f);

        var error = Assert.Single(world.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains("SetCanvasScreenMatch", error.Message);
        Assert.Contains("_canvas", error.Message);
    }

    private static (World World, CanvasScaler Scaler) Canvas(int width, int height)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.Log.Capture = true;
        world.Input.SetScreenSize(width, height);
        var go = world.CreateObject("Canvas", null, deferLifecycle: true);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        // Starts between the two possible results, so a 0 or a 1 in a test can only have been set
        // by the component.
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<Canvas>();
        go.AddComponent<SetCanvasScreenMatch>();
        world.WakeTree(go);
        return (world, scaler);
    }
}
