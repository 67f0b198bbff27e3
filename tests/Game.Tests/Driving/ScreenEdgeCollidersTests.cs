/*
 * Checks that the screen's border is turned into colliders: one closed edge loop on the z = 0
 * plane for an orthographic camera, and four box walls on a ground plane for a perspective one.
 * Each test builds a fresh world, adds a main camera and then adds the component under test. That
 * order matters, because the component looks for the camera and builds as soon as it is added,
 * before any step. Results are read from the collider points or from the wall objects, and
 * failures from the captured log.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Driving;

public sealed class ScreenEdgeCollidersTests
{
    private const string NoCamera = "Camera.main not found, failed to create edge colliders";

    private static World NewWorld(int width = 800, int height = 600)
    {
        // Capture is switched on before any component exists, so messages logged while a component
        // is being added are caught as well. The screen size sets the aspect ratio, 800 / 600 by
        // default, which the expected widths rely on.
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Input.SetScreenSize(width, height);
        return w;
    }

    /// <summary>
    /// Must run before the collider component is added. Both lens values are set whichever
    /// projection is chosen: the orthographic size of 5 is half the view height, and the field of
    /// view of 60 degrees counts only in perspective.
    /// </summary>
    private static Camera MainCamera(World w, bool orthographic, Vector3 position, Vector3 euler)
    {
        var go = w.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(euler);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        return cam;
    }

    private static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tolerance is wider than for points because the wall figures passed in are worked out by
    /// hand and rounded to three decimals.
    /// </summary>
    private static void Near(float expected, float actual, string what, float eps = 1e-2f)
    {
        Assert.True(MathF.Abs(expected - actual) < eps, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void OrthographicCameraGivesAClosedLoopAlongTheScreenBorder()
    {
        var w = NewWorld();
        MainCamera(w, orthographic: true, new Vector3(1f, 2f, -10f), Vector3.Zero);
        var fence = w.CreateObject("fence").AddComponent<ScreenEdgeColliders>();

        // Half height 5, half width 5 * 800 / 600, around the camera's x and y.
        float hw = 5f * 800f / 600f;
        // The corners run bottom left, top left, top right, bottom right, and the first is
        // repeated to close the loop. With a half width of about 6.667 around x = 1, x goes from
        // -5.667 to 7.667 and y from -3 to 7.
        var expected = new[]
        {
            new Vector2(1f - hw, -3f), new Vector2(1f - hw, 7f), new Vector2(1f + hw, 7f), new Vector2(1f + hw, -3f),
            new Vector2(1f - hw, -3f),
        };
        Assert.NotNull(fence.edge);
        Assert.Same(fence.GetComponent<EdgeCollider2D>(), fence.edge);
        var points = fence.edge!.Points.ToArray();
        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Near(expected[i], points[i], $"point {i}");
        }

        Assert.Empty(w.Log.Captured);
    }

    [Fact]
    public void BuildUsesTheEdgeColliderAlreadyOnTheObject()
    {
        var w = NewWorld();
        MainCamera(w, orthographic: true, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var go = w.CreateObject("fence");
        // Added before the fence, so the fence has a collider to find. The single-collider check
        // below would fail if it added a second one.
        var existing = go.AddComponent<EdgeCollider2D>();
        var fence = go.AddComponent<ScreenEdgeColliders>();
        Assert.Same(existing, fence.edge);
        Assert.Single(go.GetComponents<EdgeCollider2D>());
    }

    /// <summary>
    /// The screen changes from 800 x 600 to 1000 x 500 after the first build. Without refitting,
    /// the half width stays at 6.667; with it, the next step moves it to 5 * 1000 / 500 = 10. The
    /// half height is 5 in both cases, since it does not depend on the aspect ratio.
    /// </summary>
    [Theory]
    [InlineData(false, 5f * 800f / 600f)]
    [InlineData(true, 5f * 1000f / 500f)]
    public void ResizingTheScreenMovesTheEdgeOnlyWhenRefitting(bool doUpdate, float expectedHalfWidth)
    {
        var w = NewWorld();
        MainCamera(w, orthographic: true, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var fence = w.CreateObject("fence").AddComponent<ScreenEdgeColliders>();
        fence.doUpdate = doUpdate;
        w.Input.SetScreenSize(1000, 500);
        w.Step(1f / 60f);

        var points = fence.edge!.Points.ToArray();
        Near(new Vector2(-expectedHalfWidth, -5f), points[0], "bottom left");
        Near(new Vector2(expectedHalfWidth, 5f), points[2], "top right");
        Near(points[0], points[4], "closing point");
    }

    /// <summary>
    /// Each of the four cases has its own world, so a message captured in one cannot satisfy the
    /// check of another. Besides the error, each case checks that no collider or wall holder was
    /// left behind.
    /// </summary>
    [Fact]
    public void WrongOrMissingCameraLogsAndBuildsNothing()
    {
        var none = NewWorld();
        var a = none.CreateObject("fence").AddComponent<ScreenEdgeColliders>();
        Assert.True(none.Log.HasCaptured(LogLevel.Error, NoCamera));
        Assert.Null(a.edge);
        Assert.Null(a.GetComponent<EdgeCollider2D>());

        var perspective = NewWorld();
        MainCamera(perspective, orthographic: false, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var b = perspective.CreateObject("fence").AddComponent<ScreenEdgeColliders>();
        Assert.True(perspective.Log.HasCaptured(LogLevel.Error, "Camera.main is not Orthographic, failed to create edge colliders"));
        Assert.Null(b.GetComponent<EdgeCollider2D>());

        var ortho = NewWorld();
        // The camera is above the ground and looks straight down, so its rays would reach the
        // plane; only the projection is wrong for the walls.
        MainCamera(ortho, orthographic: true, new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f));
        ortho.CreateObject("walls").AddComponent<ScreenEdgeCollidersPerspective>();
        Assert.True(ortho.Log.HasCaptured(LogLevel.Error, "Camera.main is Orthographic, failed to create edge colliders"));
        Assert.Null(ortho.Find("Screen Edge Colliders"));

        var noneForWalls = NewWorld();
        noneForWalls.CreateObject("walls").AddComponent<ScreenEdgeCollidersPerspective>();
        Assert.True(noneForWalls.Log.HasCaptured(LogLevel.Error, NoCamera));
        Assert.Null(noneForWalls.Find("Screen Edge Colliders"));
    }

    [Fact]
    public void RefitWithoutACameraKeepsTheEdgeAndSaysSoOnce()
    {
        var w = NewWorld();
        var cam = MainCamera(w, orthographic: true, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var fence = w.CreateObject("fence").AddComponent<ScreenEdgeColliders>();
        fence.doUpdate = true;
        // ToArray takes a copy, so the later comparison is with the points as they were before the
        // camera went away.
        var before = fence.edge!.Points.ToArray();
        cam.GameObject.SetActive(false);
        w.Step(1f / 60f);
        // The second step is what proves the message is not repeated: a refit that logged on every
        // frame would leave two entries.
        w.Step(1f / 60f);

        Assert.Equal(before, fence.edge.Points.ToArray());
        Assert.Single(w.Log.Captured, e => e.Message == NoCamera);
    }

    [Fact]
    public void RayThatMissesThePlaneFallsBackToTheOrigin()
    {
        // An orthographic camera looking along x never crosses z = 0: its rays run parallel to it.
        var w = NewWorld();
        MainCamera(w, orthographic: true, new Vector3(-10f, 0f, 3f), new Vector3(0f, 90f, 0f));
        var fence = w.CreateObject("fence").AddComponent<ScreenEdgeColliders>();
        // One error for each of the four corner rays. The loop still gets its points, all of them
        // at the origin, so the collider exists but has no extent.
        Assert.Equal(4, w.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message == "Missed plane"));
        Assert.All(fence.edge!.Points.ToArray(), p => Assert.Equal(Vector2.Zero, p));

        // A perspective camera looking up never meets the ground.
        var up = NewWorld();
        // Pitched 60 degrees up with a view 60 degrees high, even the lowest ray still climbs at
        // 30 degrees, so all four corners miss.
        MainCamera(up, orthographic: false, new Vector3(0f, 10f, 0f), new Vector3(-60f, 0f, 0f));
        up.CreateObject("walls").AddComponent<ScreenEdgeCollidersPerspective>();
        Assert.Equal(4, up.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message == "Missed Ray"));
    }

    [Fact]
    public void TiltedPerspectiveCameraGetsALongerFarWallThanNearWall()
    {
        var w = NewWorld();
        MainCamera(w, orthographic: false, new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        var walls = w.CreateObject("walls").AddComponent<ScreenEdgeCollidersPerspective>();

        var holder = w.Find("Screen Edge Colliders");
        Assert.NotNull(holder);
        Assert.Null(holder!.Transform.Parent);
        Assert.Equal(4, holder.Transform.ChildCount);
        // The children are told apart by index alone, as all four share one name: bottom, top,
        // left, right. A change in creation order would break these lookups.
        var bottom = holder.Transform.GetChild(0);
        var top = holder.Transform.GetChild(1);
        var left = holder.Transform.GetChild(2);
        var right = holder.Transform.GetChild(3);
        foreach (var wall in holder.Transform.Children)
        {
            Assert.Equal("Collider", wall.GameObject.Name);
            Assert.Equal(Vector3.One, wall.GetComponent<BoxCollider>()!.Size);
            Assert.Equal(Quaternion.Identity, wall.Rotation);
            Near(0f, wall.Position.Y, "walls stand on the plane");
        }

        // Worked out by hand: the view is 60 degrees high and tilted 45 degrees down from 10 up, aspect 4:3.
        // The bottom edge meets the ground at z -7.32 with x ±6.90, the top one at z 27.32 with x ±25.76.
        const float w1 = 1f;
        // A wall is centred half its thickness outside the visible edge, so its inner face lies on
        // that edge: -7.32 - 0.5 = -7.82. The length is the edge plus one thickness, 2 * 6.902 + 1
        // = 14.804, which covers the corners.
        Near(-7.320f - w1 / 2f, bottom.Position.Z, "bottom wall z");
        Near(2f * 6.902f + w1, bottom.LocalScale.X, "bottom wall length");
        Near(27.321f + w1 / 2f, top.Position.Z, "top wall z");
        // The top ray falls at only 15 degrees, so rounding in the far corner shows more, and the
        // length doubles it; hence the looser tolerance.
        Near(2f * 25.762f + w1, top.LocalScale.X, "top wall length", 0.05f);
        Assert.True(top.LocalScale.X > bottom.LocalScale.X);
        Near(2f, bottom.LocalScale.Y, "wall height");
        Near(w1, bottom.LocalScale.Z, "wall thickness");
        Near(27.321f + 7.320f + w1, left.LocalScale.Z, "left wall depth", 0.05f);
        Near(-right.Position.X, left.Position.X, "side walls mirror each other");
        Assert.True(right.Position.X > 0f);
        Assert.Equal(new Plane(0f, 1f, 0f, 0f), walls.plane);
        Assert.Empty(w.Log.Captured);
    }

    [Fact]
    public void WallsStandOnThePlaneAtTheirHeight()
    {
        var w = NewWorld();
        MainCamera(w, orthographic: false, new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        // Deferring the lifecycle leaves time to set the three fields before the walls are built.
        // With a plain AddComponent the build would already have run with the default values, and
        // these settings would come too late for it.
        var go = w.CreateObject("walls", null, deferLifecycle: true);
        var walls = go.AddComponent<ScreenEdgeCollidersPerspective>();
        walls.zHeight = 2f;
        walls.wallheight = 3f;
        walls.wallWidth = 0.5f;
        w.WakeTree(go);

        var bottom = w.Find("Screen Edge Colliders")!.Transform.GetChild(0);
        Near(2f, bottom.Position.Y, "height of the plane");
        Near(3f, bottom.LocalScale.Y, "wall height");
        Near(0.5f, bottom.LocalScale.Z, "wall thickness");
    }
}
