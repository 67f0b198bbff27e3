/*
 * Checks how pointer presses on the screen reach objects in the world. Scene sets up a camera
 * looking down on two boxes, one under Centre and one under Corner, each with a Presses component
 * that records its calls. Frame sets the pointer and then steps the world once, so a full press
 * takes at least two calls, one held and one released.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class PressTests
{
    /// <summary>
    /// Half of the 540 × 960 screen that Scene sets, so it looks straight at the origin.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);
    private static readonly Vector2 Corner = new(10f, 10f);

    /// <summary>An orthographic camera looking straight down on a button at the origin and a second one off screen-centre.</summary>
    private static (World w, Presses button, Presses other) Scene()
    {
        var w = NewWorld();
        w.Input.SetScreenSize(540, 960);
        var cam = w.CreateObject("camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;

        var button = Box(w, Vector3.Zero, Vector3.One, "button").GameObject.AddComponent<Presses>();
        // The camera is 10 above the ground, so a depth of 10 lands on y = 0. Working the place
        // out from Corner keeps the box under that pixel whatever the camera's view size.
        var other = Box(w, camera.ScreenToWorldPoint(new Vector3(Corner, 10f)) with { Y = 0f }, Vector3.One, "other")
            .GameObject.AddComponent<Presses>();
        return (w, button, other);
    }

    private static void Frame(World w, bool held, Vector2 at)
    {
        // The pointer has to be set before the step, as the step is what turns it into a press or
        // a release.
        w.Input.SetPointer(held, at);
        w.Step(Step);
    }

    [Fact]
    public void PressEndsOnTheObjectWhereItStartedWhereverItIsReleased()
    {
        var (w, button, other) = Scene();
        Assert.Equal(-Vector3.UnitY, Camera.FindMain(w)!.Transform.Forward, new Vector3Comparer());

        Frame(w, true, Centre);
        Assert.Equal(["start"], button.Events);
        Assert.Same(button.GameObject, w.Physics.PressedObject);
        // The pointer slides onto the other object while held; that must neither start a press
        // there nor end the first.
        Frame(w, true, Corner);
        Frame(w, false, Corner);

        Assert.Equal(["start", "end"], button.Events);
        Assert.Empty(other.Events);
        Assert.Null(w.Physics.PressedObject);
    }

    [Fact]
    public void PressOnNothingOrOnAnIgnoredLayerReachesNoOne()
    {
        var (w, button, other) = Scene();
        Frame(w, true, new Vector2(500f, 900f));
        // Releasing over the button is no press, because nothing was hit when the pointer went
        // down.
        Frame(w, false, Centre);
        Assert.Empty(button.Events);

        button.GameObject.Layer = GameObject.IgnoreRaycastLayer;
        Frame(w, true, Centre);
        Frame(w, false, Centre);
        Assert.Empty(button.Events);

        // A press on the other box still works, so the silence above came from the layer and not
        // from presses failing altogether.
        Frame(w, true, Corner);
        Frame(w, false, Corner);
        Assert.Equal(["start", "end"], other.Events);
    }

    [Fact]
    public void TriggerZoneAroundTheCameraDoesNotTakeThePresses()
    {
        var (w, button, _) = Scene();
        var zone = w.CreateObject("zone");
        zone.Transform.Position = new Vector3(0f, 10f, 0f);
        var sphere = zone.AddComponent<SphereCollider>();
        // The sphere holds the camera and the button alike, so a ray from the camera starts inside
        // it and would meet it first if triggers counted.
        sphere.Radius = 50f;
        sphere.IsTrigger = true;
        var zoneLog = zone.AddComponent<Presses>();

        Frame(w, true, Centre);
        Frame(w, false, Centre);
        Assert.Equal(["start", "end"], button.Events);
        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void NoMainCameraMeansNoPresses()
    {
        var (w, button, _) = Scene();
        // Without the tag FindMain no longer finds the camera, and a press has no ray to follow.
        Camera.FindMain(w)!.GameObject.Tag = GameObject.UntaggedTag;

        Frame(w, true, Centre);
        Frame(w, false, Centre);
        Assert.Empty(button.Events);
    }

    public sealed class Presses : Component, IPressHandler
    {
        public List<string> Events { get; } = new();

        public void OnPressStart() => Events.Add("start");

        public void OnPressEnd() => Events.Add("end");
    }

    /// <summary>
    /// The rotation by 90 degrees is computed in floats and may miss straight down by a tiny
    /// amount, so the comparison needs a tolerance.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors that count as equal can differ in their bits, and equal values must share a
        /// hash, hence a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
