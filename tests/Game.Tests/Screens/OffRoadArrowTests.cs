using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Driving;

namespace Game.Tests.Screens;

public sealed class OffRoadArrowTests
{
    // Exact in binary: 128 frames are exactly 2 s.
    private const float Frame = 1f / 64f;
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// The car rig (a straight track along x through the origin, the car 10 m off it at z = 10), held still, seen
    /// from 30 m straight above the car with the world's +z up the screen, and a HUD canvas with the arrow.
    /// </summary>
    private static (CarRig Rig, OffRoadArrow Cue, Camera Camera) Rig(Vector3 car)
    {
        var rig = new CarRig(configure: c =>
        {
            c.acc = 0f;
            c.accSticky = 0f;
        });
        MoveCar(rig, car);
        var world = rig.World;
        world.Input.SetScreenSize(Width, Height);

        var eye = world.CreateObject("eye");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = car with { Y = 30f };
        eye.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();

        var hud = world.CreateObject("hud");
        hud.AddComponent<RectTransform>();
        hud.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        hud.AddComponent<Canvas>();
        var arrowObject = world.CreateObject("arrow", hud.Transform);
        var arrow = arrowObject.AddComponent<RectTransform>();
        arrow.AnchorMin = Vector2.Zero;
        arrow.AnchorMax = Vector2.Zero;
        arrow.SizeDelta = new Vector2(110f, 110f);
        arrowObject.AddComponent<Image>();
        var cue = hud.AddComponent<OffRoadArrow>();
        cue.arrow = arrow;
        return (rig, cue, camera);
    }

    private static void MoveCar(CarRig rig, Vector3 at)
    {
        rig.Rb.Position = at with { Y = CarRig.BallRadius };
        rig.Rb.Velocity = Vector3.Zero;
        rig.Model.Position = at;
    }

    [Fact]
    public void The_arrow_shows_after_two_seconds_off_the_road_and_hides_as_soon_as_the_car_is_back()
    {
        var (rig, cue, _) = Rig(new Vector3(0f, 0f, 10f));
        var arrow = cue.arrow!.GameObject;

        // (frames to run, the car's place before them or null to leave it, the arrow shown after them)
        var steps = new (int Frames, Vector3? Car, bool Shown)[]
        {
            (127, null, false),                    // 127/64 s off the road
            (1, null, true),                       // 2 s
            (60, null, true),
            (1, new Vector3(0f, 0f, 0.4f), false), // back within stickDisty (0.5) of the centre line
            (1, new Vector3(0f, 0f, -8f), false),  // off on the other side: the time counts afresh
            (126, null, false),
            (1, null, true),
        };

        int frames = 0;
        foreach (var (count, car, shown) in steps)
        {
            if (car is { } place)
            {
                MoveCar(rig, place);
            }

            rig.Frames(count, Frame);
            frames += count;
            Assert.True(shown == arrow.ActiveSelf, $"after frame {frames}: the arrow is {(arrow.ActiveSelf ? "shown" : "hidden")}");
            Assert.Equal(shown, cue.shown);
        }

        // A car held back (before the release, after the end) shows no arrow however far off it is.
        rig.Car.active = false;
        rig.Frames(1, Frame);
        Assert.False(arrow.ActiveSelf);
        rig.Car.active = true;
        rig.Frames(127, Frame);
        Assert.False(arrow.ActiveSelf);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector2> Ways => new()
    {
        // name, track from, track to, car (out of view of the road), the way to the road on screen
        { "road below on screen", new(-50f, 0f, 0f), new(50f, 0f, 0f), new(5f, 0f, 25f), new(0f, -1f) },
        { "road above on screen", new(-50f, 0f, 0f), new(50f, 0f, 0f), new(-5f, 0f, -25f), new(0f, 1f) },
        { "road to the left", new(0f, 0f, -50f), new(0f, 0f, 50f), new(25f, 0f, 3f), new(-1f, 0f) },
        { "road to the right", new(0f, 0f, -50f), new(0f, 0f, 50f), new(-25f, 0f, 3f), new(1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_arrow_points_from_the_car_to_the_nearest_centre_line_point_and_sits_at_the_screen_edge(
        string name, Vector3 from, Vector3 to, Vector3 car, Vector2 pointing)
    {
        var (rig, cue, camera) = Rig(car);
        rig.Path.BezierPath = new BezierPath([from, to], false, PathSpace.XZ);
        rig.Frames(130, Frame);

        Assert.True(cue.shown, name);
        Assert.True(Vector2.Distance(pointing, cue.pointing) < 1e-3f, $"{name}: points {cue.pointing}");
        var nearest = rig.Path.Path.GetClosestPointOnPath(car);
        Assert.True(Vector3.Distance(nearest, cue.roadPoint) < 1e-3f, $"{name}: road point {cue.roadPoint}");

        // The road is out of view: the arrow is on the line from the car's place on screen, at the inset edge.
        var t = cue.arrow!.Transform;
        var carOnScreen = camera.WorldToScreenPoint(car);
        float margin = cue.edgeMargin;
        var expected = pointing.X switch
        {
            < 0f => new Vector2(margin, carOnScreen.Y),
            > 0f => new Vector2(Width - margin, carOnScreen.Y),
            _ => new Vector2(carOnScreen.X, pointing.Y < 0f ? margin : Height - margin),
        };
        Assert.True(Vector2.Distance(expected, new Vector2(t.Position.X, t.Position.Y)) < 0.01f, $"{name}: at {t.Position}");

        // The picture points up at rotation 0: turned, its up is the way to the road.
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        Assert.True(Vector3.Distance(new Vector3(pointing, 0f), up) < 1e-3f, $"{name}: the picture's up is {up}");
    }

    [Fact]
    public void With_the_road_in_view_the_arrow_sits_on_the_road_point()
    {
        var (rig, cue, camera) = Rig(new Vector3(0f, 0f, 3f));
        rig.Frames(130, Frame);

        var onScreen = camera.WorldToScreenPoint(cue.roadPoint);
        var at = cue.arrow!.Transform.Position;
        Assert.True(cue.shown);
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), new Vector2(at.X, at.Y)) < 0.01f, $"at {at}, road at {onScreen}");
    }
}
