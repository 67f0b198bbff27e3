/*
 * Checks the small helpers and components around the camera: range mapping, image alpha, the
 * shared camera variable, and the components that face a camera or follow a target. Component
 * tests build a world, set the fields before the first step and then advance it a frame at a time,
 * because the components do their work inside World.Step. Positions and directions are compared
 * within a small distance, while values that must stay untouched are compared exactly.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Driving;

public sealed class CameraFollowerTests
{
    /// <summary>
    /// Exceptions are rethrown so that one thrown in a component fails the test, and the log is
    /// captured so that reported errors can be counted.
    /// </summary>
    private static World NewWorld()
    {
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        return w;
    }

    /// <summary>
    /// Compares the distance between the two points, not each coordinate, against 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} expected {expected}, got {actual}");
    }

    /// <summary>
    /// The value's share of the source range is carried over to the target range: 0 within -1 to 1
    /// is half way, so 0 to 100 gives 50. Without clamping the line runs on, so 2 within 0 to 1
    /// gives 10 + 2 × 10 = 30. The target range may run downwards.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 10f, 20f, false, 15f)]
    [InlineData(2f, 0f, 1f, 10f, 20f, true, 20f)]
    [InlineData(2f, 0f, 1f, 10f, 20f, false, 30f)]
    [InlineData(-1f, 0f, 1f, 10f, 20f, true, 10f)]
    [InlineData(-1f, 0f, 1f, 10f, 20f, false, 0f)]
    [InlineData(0f, -1f, 1f, 0f, 100f, false, 50f)]
    [InlineData(0.5f, 0f, 1f, 20f, 10f, true, 15f)]
    // An inverted source range: the lower bound is tested first, so a value between them clamps to low1.
    [InlineData(0.5f, 1f, 0f, 10f, 20f, true, 10f)]
    [InlineData(2f, 1f, 0f, 10f, 20f, true, 20f)]
    public void RemapMapsAndClamps(float value, float low1, float high1, float low2, float high2, bool clamp, float expected)
    {
        Assert.Equal(expected, Extensions.remap(value, low1, high1, low2, high2, clamp), 4);
    }

    [Fact]
    public void SetAlphaKeepsTheColourAndIgnoresAMissingImage()
    {
        var w = NewWorld();
        var image = w.CreateObject("img").AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.setAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);

        // An extension method can be called with a null receiver, so the null check has to be
        // inside setAlpha.
        Extensions.setAlpha(null, 0.5f);
        w.Destroy(image.GameObject);
        w.Step(1f / 60f);
        image.setAlpha(0.5f); // a destroyed image is as good as missing
    }

    [Fact]
    public void CameraVariableSetterPublishesItsCameraOnItsFirstFrame()
    {
        var w = NewWorld();
        var variable = w.CreateAsset<CameraVariable>("MainCamera");
        int changes = 0;
        variable.EventValueChanged += (_, _) => changes++;
        var go = w.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraVariableSetter>()._cameraVariable = variable;
        // Adding the component publishes nothing yet. The variable field is assigned only after
        // AddComponent returns, so the work has to wait for the first frame.
        Assert.Null(variable.Value);

        w.Step(1f / 60f);
        Assert.Same(cam, variable.Value);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// The sign stands at the origin, so the direction it should face is simply the camera's
    /// position scaled to length one.
    /// </summary>
    [Fact]
    public void LookAtCameraFacesTheCameraAndFollowsAChangeOfIt()
    {
        var w = NewWorld();
        var variable = w.CreateAsset<CameraVariable>("MainCamera");
        var a = w.CreateObject("a");
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        var camA = a.AddComponent<Camera>();
        var b = w.CreateObject("b");
        b.Transform.Position = new Vector3(0f, 5f, 0f);
        var camB = b.AddComponent<Camera>();
        var looker = w.CreateObject("sign");
        looker.Transform.Rotation = MathUtil.Euler(0f, 33f, 0f);
        looker.AddComponent<LookAtCamera>()._camera = variable;

        // Empty variable: the object keeps its turn.
        w.Step(1f / 60f);
        Assert.Equal(MathUtil.Euler(0f, 33f, 0f), looker.Transform.Rotation);

        variable.Value = camA;
        w.Step(1f / 60f);
        Near(Vector3.UnitX, looker.Transform.Forward, "towards a:");
        Near(Vector3.UnitY, looker.Transform.Up, "upright:");

        // This camera is straight overhead, where the view direction is parallel to world up. The
        // turn must still be well defined, but there is no upright direction to check.
        variable.Value = camB;
        w.Step(1f / 60f);
        Near(Vector3.UnitY, looker.Transform.Forward, "towards b:");
    }

    [Fact]
    public void FollowTargetKeepsItsWorldOffsetWhateverTheTargetDoes()
    {
        var w = NewWorld();
        var target = w.CreateObject("car").Transform;
        target.Position = new Vector3(5f, 0f, 0f);
        var follower = w.CreateObject("camera rig");
        follower.Transform.Position = new Vector3(1f, 3f, -4f);
        follower.AddComponent<FollowTarget>().target = target;
        // The first step takes the offset: (1, 3, -4) - (5, 0, 0) = (-4, 3, -4). With the target
        // at (10, 2, 0) that gives (6, 5, -4) below.
        w.Step(1f / 60f);
        Near(new Vector3(1f, 3f, -4f), follower.Transform.Position, "after start:");

        target.Position = new Vector3(10f, 2f, 0f);
        target.Rotation = MathUtil.Euler(0f, 90f, 0f);
        follower.Transform.Rotation = MathUtil.Euler(0f, 10f, 0f);
        w.Step(1f / 60f);
        // The offset does not turn with the target, and only the position follows.
        Near(new Vector3(6f, 5f, -4f), follower.Transform.Position, "after the move:");
        Assert.Equal(MathUtil.Euler(0f, 10f, 0f), follower.Transform.Rotation);

        // The position is set anew from target and offset each frame and not moved by a
        // difference, so an outside push does not last.
        follower.Transform.Position = Vector3.Zero;
        w.Step(1f / 60f);
        Near(new Vector3(6f, 5f, -4f), follower.Transform.Position, "a push is undone:");
    }

    [Fact]
    public void FollowTargetWithoutATargetSaysSoAndStays()
    {
        var w = NewWorld();
        var follower = w.CreateObject("rig");
        follower.Transform.Position = new Vector3(1f, 2f, 3f);
        follower.AddComponent<FollowTarget>();
        // Two steps and a single expected entry: the error is reported once, not once a frame.
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
        Assert.Single(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("target is not set", StringComparison.Ordinal));
    }
}
