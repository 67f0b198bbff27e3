/*
 * Checks that the camera's ways of relating world and picture agree: viewport and screen
 * conversions, rays, and the matrices used for drawing. MakeCamera builds a world with one camera
 * for nearly every test, and two shared tables supply poses and viewport points. Round trips alone
 * would miss an error made equally in both directions, so other tests compare against numbers
 * worked out by hand. The last tests cover ray and plane hits, the choice of the main camera and
 * the limits on its settings.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right, and screen points
/// cover the same area in pixels. In both, Z is the depth in front of the camera along its view
/// axis.
/// </summary>
public sealed class CameraTests
{
    /// <summary>
    /// The default screen of 540 by 960 is exactly 9:16, the shape at which the vertical widening
    /// for taller screens begins. The world is returned as well, though the tests here need only
    /// the camera.
    /// </summary>
    private static (World, Camera) MakeCamera(bool orthographic, Vector3 position, Vector3 euler, float fov = 60f,
        float size = 5f, int width = 540, int height = 960)
    {
        var w = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        // The camera takes its pixel size and aspect from this screen size, so it must be set for
        // the expected numbers to hold.
        w.Input.SetScreenSize(width, height);
        var go = w.CreateObject("cam");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = fov;
        cam.OrthographicSize = size;
        // Tests count on this value: a depth of 0.3 lies right on the near plane.
        cam.NearClip = 0.3f;
        cam.FarClip = 500f;
        return (w, cam);
    }

    /// <summary>
    /// Each row holds projection kind, position, Euler angles in degrees and field of view. The
    /// poses include no rotation, a turn beyond 180 degrees, roll, and a view straight down. The
    /// field of view plays no part in the orthographic rows.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, float> Cameras => new()
    {
        { false, Vector3.Zero, Vector3.Zero, 60f },
        { false, new Vector3(3f, 12f, -7f), new Vector3(55f, 30f, 0f), 40f },
        { false, new Vector3(-2f, 1f, 4f), new Vector3(-20f, 200f, 15f), 90f },
        { true, Vector3.Zero, Vector3.Zero, 60f },
        { true, new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f), 60f },
        { true, new Vector3(5f, -3f, 2f), new Vector3(10f, 75f, 33f), 60f },
    };

    /// <summary>
    /// The centre, a corner on the near plane, the opposite corner, a point off centre, and one
    /// outside the picture, which must be converted without clamping.
    /// </summary>
    private static readonly Vector3[] s_viewportPoints =
    [
        new(0.5f, 0.5f, 1f), new(0f, 0f, 0.3f), new(1f, 1f, 10f), new(0.25f, 0.9f, 42f), new(1.3f, -0.2f, 7f),
    ];

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ViewportAndScreenPointsRoundTripThroughTheWorld(bool orthographic, Vector3 position, Vector3 euler, float fov)
    {
        var (_, cam) = MakeCamera(orthographic, position, euler, fov);
        foreach (var v in s_viewportPoints)
        {
            var world = cam.ViewportToWorldPoint(v);
            // Going back must restore the depth too, not just the place in the picture.
            AssertClose(v, cam.WorldToViewportPoint(world), 1e-3f);

            var screen = cam.ViewportToScreenPoint(v);
            // Both routes, from viewport and from screen, must end at the same world point.
            AssertClose(world, cam.ScreenToWorldPoint(screen), 1e-3f);
            AssertClose(screen, cam.WorldToScreenPoint(world), 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void DrawingMatricesPutPointsWhereTheConversionsSay(bool orthographic, Vector3 position, Vector3 euler, float fov)
    {
        // On a 9:16 screen and on a taller one, whose view is widened vertically: the picture and the rules agree.
        DrawingMatricesAgreeWithTheConversions(orthographic, position, euler, fov, height: 960);
        // The aspect is 540 / 1170, about 0.46, which is below 9:16, about 0.56, and so takes the
        // widened path.
        DrawingMatricesAgreeWithTheConversions(orthographic, position, euler, fov, height: 1170);
    }

    /// <summary>
    /// Sends points through the matrices as drawing does and compares the outcome with the viewport
    /// points they came from.
    /// </summary>
    private static void DrawingMatricesAgreeWithTheConversions(bool orthographic, Vector3 position, Vector3 euler, float fov,
        int height)
    {
        var (_, cam) = MakeCamera(orthographic, position, euler, fov, height: height);
        // System.Numerics treats a vector as a row on the left, so the view matrix comes first and
        // the projection second.
        var viewProjection = cam.WorldToCameraMatrix * cam.GetProjectionMatrix(cam.Aspect);
        foreach (var v in s_viewportPoints)
        {
            var world = cam.ViewportToWorldPoint(v);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // W must be positive: a negative one would mirror X and Y in the divide, as happens to
            // points behind a perspective camera.
            Assert.InRange(clip.W, 1e-4f, float.MaxValue);
            // Maps the range -1 to 1 onto 0 to 1, so a value of 0 becomes 0.5, the middle. Z is
            // left out because clip depth is not linear in distance under perspective.
            AssertClose(new Vector3(v.X, v.Y, 0f), new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, 0f), 1e-3f);
            // Depth runs from -1 on the near plane to +1 on the far plane.
            Assert.InRange(ndc.Z, -1.001f, 1.001f);
        }

        // Points in the middle of the view at exactly the two clip distances pin down both ends of
        // the depth range.
        var near = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, cam.NearClip)), 1f), viewProjection);
        var far = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, cam.FarClip)), 1f), viewProjection);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void ACameraLookingDownShowsWorldXToTheRightAndWorldZUp()
    {
        // A pitch of 90 degrees turns the view straight down, which leaves world Z as the
        // picture's upward direction.
        var (_, cam) = MakeCamera(false, new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f));
        var v = cam.WorldToViewportPoint(new Vector3(1f, 0f, 1f));
        Assert.True(v.X > 0.5f && v.Y > 0.5f, $"got {v}");
        // Depth is measured along the view axis: the camera is 10 above the point's plane, so Z is
        // 10, though the straight distance is the root of 102, about 10.1.
        Assert.Equal(10f, v.Z, 4);
        var centre = cam.WorldToViewportPoint(Vector3.Zero);
        AssertClose(new Vector3(0.5f, 0.5f, 10f), centre, 1e-4f);
    }

    [Fact]
    public void PerspectiveEdgesFollowTheVerticalFieldOfViewAndAspect()
    {
        // 90 degrees: at depth 2 the view is 4 high; at 200 x 100 pixels it is 8 wide.
        var (_, cam) = MakeCamera(false, Vector3.Zero, Vector3.Zero, fov: 90f, width: 200, height: 100);
        // Half the height is 2 * tan(45 degrees) = 2, and half the width is that times 200 / 100,
        // so 4.
        AssertClose(new Vector3(4f, 2f, 2f), cam.ViewportToWorldPoint(new Vector3(1f, 1f, 2f)), 1e-4f);
        // Pixel (0, 0) is the bottom left corner, hence both signs are negative.
        AssertClose(new Vector3(-4f, -2f, 2f), cam.ScreenToWorldPoint(new Vector3(0f, 0f, 2f)), 1e-4f);
        Assert.Equal(200, cam.PixelWidth);
        Assert.Equal(100, cam.PixelHeight);
    }

    /// <summary>
    /// For the orthographic row the half height is 5 and the half width 5 * 540 / 960 = 2.8125. On
    /// the tall screen the width stays and the half height grows to 5 * 1170 / 960, about 6.09.
    /// </summary>
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(false, 40f)]
    [InlineData(true, 60f)]
    public void A_screen_taller_than_nine_by_sixteen_sees_as_far_to_the_sides_and_further_up_and_down(bool orthographic,
        float fov)
    {
        var (_, portrait) = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero, fov, size: 5f, width: 540, height: 960);
        var (_, tall) = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero, fov, size: 5f, width: 540, height: 1170);
        var (_, landscape) = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero, fov, size: 5f, width: 1280, height: 720);
        const float depth = 10f;
        var portraitCorner = portrait.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
        var tallCorner = tall.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
        var landscapeCorner = landscape.ViewportToWorldPoint(new Vector3(1f, 1f, depth));

        Assert.Equal(portraitCorner.X, tallCorner.X, 4);
        Assert.Equal(portraitCorner.Y * 1170f / 960f, tallCorner.Y, 4);
        // A wider screen keeps the vertical view and sees more to the sides, as before.
        Assert.Equal(portraitCorner.Y, landscapeCorner.Y, 4);
        // In the orthographic row the landscape half width is 5 * 1280 / 720, about 8.89, against
        // 2.81.
        Assert.True(landscapeCorner.X > portraitCorner.X);

        // The drawing's projection widens the same way: the right edge at depth lands on the picture's edge.
        var clip = Vector4.Transform(new Vector4(tallCorner.X, tallCorner.Y, -depth, 1f), tall.GetProjectionMatrix(tall.Aspect));
        // The point was given -depth because the projection looks along negative Z, while viewport
        // depth is positive. With the camera unrotated at the origin, world X and Y can serve as
        // camera X and Y.
        Assert.Equal(1f, clip.X / clip.W, 4);
        Assert.Equal(1f, clip.Y / clip.W, 4);
    }

    /// <summary>
    /// Pins the matrix entry by entry for aspects at or above 9:16, where no widening may creep in.
    /// </summary>
    [Theory]
    [InlineData(false, 60f, 540f / 960f)]
    [InlineData(false, 35f, 540f / 960f)]
    [InlineData(false, 60f, 16f / 9f)]
    [InlineData(true, 60f, 540f / 960f)]
    [InlineData(true, 60f, 1f)]
    public void The_projection_of_a_nine_by_sixteen_or_wider_screen_is_the_plain_one(bool orthographic, float fov, float aspect)
    {
        // The camera's own screen stays at 9:16; the aspect under test is handed to
        // GetProjectionMatrix directly, and that argument must decide.
        var (_, cam) = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero, fov, size: 5f);
        float near = cam.NearClip;
        float far = cam.FarClip;
        // The cotangent of half the field of view: 60 degrees gives 1 / tan(30 degrees), about
        // 1.732.
        float f = 1f / MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        // Laid out for row vectors, so the depth offset stands in the last row. In the perspective
        // form the -1 makes W equal to -Z; a point at Z = -near then gets depth -near / near = -1.
        var expected = orthographic
            ? new Matrix4x4(
                1f / (5f * aspect), 0f, 0f, 0f,
                0f, 1f / 5f, 0f, 0f,
                0f, 0f, -2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f)
            : new Matrix4x4(
                f / aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / (near - far), -1f,
                0f, 0f, 2f * far * near / (near - far), 0f);
        var actual = cam.GetProjectionMatrix(aspect);
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 5);
            }
        }
    }

    [Fact]
    public void OrthographicScreenCornersAtTheNearClipSpanTheSizeTimesTheAspect()
    {
        var (_, cam) = MakeCamera(true, new Vector3(1f, 2f, -10f), Vector3.Zero, size: 5f, width: 540, height: 960);
        // Half the width is 5 * 540 / 960 = 2.8125.
        float halfWidth = 5f * 540f / 960f;
        var bottomLeft = cam.ScreenToWorldPoint(new Vector3(0f, 0f, cam.NearClip));
        var topRight = cam.ScreenToWorldPoint(new Vector3(cam.PixelWidth, cam.PixelHeight, cam.NearClip));
        // The camera is at (1, 2, -10): the bottom is 2 - 5 = -3, the top 2 + 5 = 7, and the near
        // plane lies at -10 + 0.3 = -9.7.
        AssertClose(new Vector3(1f - halfWidth, -3f, -9.7f), bottomLeft, 1e-4f);
        AssertClose(new Vector3(1f + halfWidth, 7f, -9.7f), topRight, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ViewportRaysStartOnTheNearPlaneAndPassThroughTheViewportPointAtEveryDepth(bool orthographic, Vector3 position,
        Vector3 euler, float fov)
    {
        var (_, cam) = MakeCamera(orthographic, position, euler, fov);
        // Chosen off centre, so that a perspective ray differs from the camera's forward
        // direction.
        var viewport = new Vector2(0.2f, 0.7f);
        var ray = cam.ViewportPointToRay(viewport);
        // The ray starts on the near plane and not at the camera's position, so distances along it
        // are counted from there.
        AssertClose(cam.ViewportToWorldPoint(new Vector3(viewport, cam.NearClip)), ray.Origin, 1e-4f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (float depth in new[] { 1f, 25f })
        {
            var target = cam.ViewportToWorldPoint(new Vector3(viewport, depth));
            var along = target - ray.Origin;
            // The dot product is the distance along the ray only because the direction has length
            // 1, as checked above. If the target lay off the ray, the point at that distance would
            // miss it.
            float t = Vector3.Dot(along, ray.Direction);
            Assert.True(t > 0f, "the point lies in front of the ray's start");
            AssertClose(target, ray.GetPoint(t), 1e-3f);
        }

        if (orthographic)
        {
            // Orthographic rays are parallel, wherever in the picture they start.
            AssertClose(cam.Transform.Forward, ray.Direction, 1e-5f);
        }

        // The same point in pixels: 0.2 * 540 = 108 and 0.7 * 960 = 672.
        var screenRay = cam.ScreenPointToRay(new Vector2(viewport.X * cam.PixelWidth, viewport.Y * cam.PixelHeight));
        AssertClose(ray.Origin, screenRay.Origin, 1e-3f);
        AssertClose(ray.Direction, screenRay.Direction, 1e-5f);
    }

    [Fact]
    public void ATiltedPerspectiveCameraMeetsTheGroundFartherAwayAtTheTopOfTheScreen()
    {
        // At a height of 10 and 10 back, a 45 degree pitch aims the middle of the view at the
        // origin.
        var (_, cam) = MakeCamera(false, new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f), fov: 40f);
        var ground = new Plane(Vector3.UnitY, 0f);
        Assert.True(cam.ViewportPointToRay(new Vector2(0.5f, 0f)).Intersects(ground, out float bottom));
        Assert.True(cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Intersects(ground, out float top));
        // The 40 degree view spreads 20 either way: the bottom ray dips 65 degrees and the top one
        // only 25, so the top ray travels farther to the ground.
        Assert.True(top > bottom);
        var hit = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(hit.Intersects(ground, out float centre));
        AssertClose(Vector3.Zero, hit.GetPoint(centre), 1e-3f);
    }

    [Fact]
    public void ARayMissesAPlaneBehindItOrAlongsideIt()
    {
        // A level plane at height 2, above the origin where the rays start.
        var ground = Ray.PlaneThrough(Vector3.UnitY, new Vector3(0f, 2f, 0f));
        // Pointing down leads away from the plane, and the next ray runs parallel to it; neither
        // counts as a hit.
        Assert.False(new Ray(Vector3.Zero, -Vector3.UnitY).Intersects(ground, out _));
        Assert.False(new Ray(Vector3.Zero, Vector3.UnitX).Intersects(ground, out _));
        Assert.True(new Ray(Vector3.Zero, new Vector3(0f, 1f, 1f)).Intersects(ground, out float d));
        // The direction (0, 1, 1) climbs 1 for each root of 2 travelled, so rising 2 takes 2 *
        // sqrt(2), about 2.83. The result is thus a true distance and not a multiple of the vector
        // passed in, which would be 2.
        Assert.Equal(2f * MathF.Sqrt(2f), d, 4);
    }

    [Fact]
    public void FindMainReturnsTheFirstEnabledCameraTaggedMainCamera()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        Assert.Null(Camera.FindMain(w));

        var untagged = w.CreateObject("other").AddComponent<Camera>();
        // An enabled camera without the tag is not accepted as a substitute.
        Assert.Null(Camera.FindMain(w));

        var first = w.CreateObject("main1");
        first.Tag = Camera.MainCameraTag;
        var firstCam = first.AddComponent<Camera>();
        var second = w.CreateObject("main2");
        second.Tag = Camera.MainCameraTag;
        var secondCam = second.AddComponent<Camera>();
        // With two candidates, the one created first is chosen.
        Assert.Same(firstCam, Camera.FindMain(w));

        // A camera drops out when its component is disabled, and below also when its object is
        // inactive.
        firstCam.Enabled = false;
        Assert.Same(secondCam, Camera.FindMain(w));
        second.SetActive(false);
        Assert.Null(Camera.FindMain(w));

        firstCam.Enabled = true;
        Assert.Same(firstCam, Camera.FindMain(w));
        w.Destroy(first);
        // The result is checked after a step, so the test does not settle whether a destroyed
        // camera is still found before it.
        w.Step(0.016f);
        // The second tagged camera still exists, but its object is inactive, so there is no main
        // camera.
        Assert.Null(Camera.FindMain(w));
        Assert.NotNull(untagged);
    }

    [Fact]
    public void ClipDistancesStayOrdered()
    {
        var (_, cam) = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.NearClip = -4f;
        // A near distance at or below zero would break the perspective divide, so -4 is raised to
        // 0.01.
        Assert.Equal(0.01f, cam.NearClip, 5);
        cam.FarClip = 0f;
        // Only the order is fixed here, not the value that replaces 0; equal distances would make
        // the projection divide by zero.
        Assert.True(cam.FarClip > cam.NearClip);
        cam.FieldOfView = 500f;
        // At 180 degrees the half angle reaches 90, where the tangent has no finite value, so 500
        // is held at 179.
        Assert.Equal(179f, cam.FieldOfView);
    }

    /// <summary>
    /// The tolerance is relative for long vectors and absolute for short ones: with 1e-3, an
    /// expected length of 10 allows 0.01, while a length below 1 allows 0.001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");
    }
}
