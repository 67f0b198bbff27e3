using _Project;
using System.Numerics;
using Desktop.Rendering;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Desktop.Rendering;

/// <summary>The drawer skips meshes wholly outside the camera's view, and must never skip one that could show.</summary>
public sealed class ViewFrustumTests
{
    private const float Aspect = 540f / 960f;

    /// <summary>A portrait camera at (0, 10, -10) turned 45° down, as a level's camera looks at its car.</summary>
    private static ViewFrustum LevelCamera()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var go = world.CreateObject("Camera");
        go.Transform.Position = new Vector3(0f, 10f, -10f);
        go.Transform.LocalRotation = MathUtil.Euler(45f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.5f;
        camera.FarClip = 100f;
        return new ViewFrustum(camera.WorldToCameraMatrix * camera.GetProjectionMatrix(Aspect));
    }

    public static TheoryData<string, Vector3, float, bool> Boxes() => new()
    {
        { "the point looked at", Vector3.Zero, 1f, true },
        { "just inside the left edge", new Vector3(-4.5f, 0f, 0f), 1f, true },
        { "beside the view", new Vector3(-12f, 0f, 0f), 1f, false },
        { "a big box beside the view reaching into it", new Vector3(-12f, 0f, 0f), 12f, true },
        { "behind the camera", new Vector3(0f, 10f, -20f), 1f, false },
        { "above the top edge", new Vector3(0f, 10f, 30f), 1f, false },
        { "beyond the far plane", new Vector3(0f, -60f, 80f), 1f, false },
        { "round the camera, crossing the near plane", new Vector3(0f, 9.9f, -9.9f), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_skipped_only_when_wholly_outside_the_view(string where, Vector3 position, float size, bool shows)
    {
        var frustum = LevelCamera();
        var unitBox = new Bounds(Vector3.Zero, Vector3.One);
        var placed = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position);

        Assert.True(frustum.MayShow(unitBox, placed) == shows, where);
    }

    [Fact]
    public void The_bounds_centre_is_placed_by_the_objects_rotation_and_position()
    {
        var frustum = LevelCamera();
        // A mesh lying 16 units along its own +x: moved 16 units along -x it sits at the origin, in view; turned
        // round as well, it lies 32 units to the left, out of view.
        var offCentre = new Bounds(new Vector3(16f, 0f, 0f), Vector3.One);
        var moved = Matrix4x4.CreateTranslation(-16f, 0f, 0f);
        var turned = Matrix4x4.CreateRotationY(MathF.PI) * moved;

        Assert.False(frustum.MayShow(offCentre, Matrix4x4.Identity));
        Assert.True(frustum.MayShow(offCentre, moved));
        Assert.False(frustum.MayShow(offCentre, turned));
    }
}
