using System.Numerics;
using _Project;
using Desktop.Editing;
using Engine.Core;

namespace Game.Tests.Editing;

public sealed class EditingCameraTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]  // a tall window, whose view the camera widens up and down
    [InlineData(1280, 800)]
    public void Fitting_frames_the_rectangle_and_the_ground_follows_the_mouse_pixel_for_pixel(int width, int height)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.Input.SetScreenSize(width, height);
        var camera = new EditingCamera(world);
        var min = new Vector2(-30f, -80f);
        var max = new Vector2(50f, 40f);

        camera.Fit(min, max);

        var lowerLeft = camera.ToScreen(new Vector3(min.X, 0f, min.Y));
        var upperRight = camera.ToScreen(new Vector3(max.X, 0f, max.Y));
        Assert.InRange(lowerLeft.X, 0f, width);
        Assert.InRange(lowerLeft.Y, 0f, height);
        Assert.InRange(upperRight.X, 0f, width);
        Assert.InRange(upperRight.Y, 0f, height);
        // Framed with its margin along the side that binds: neither lost off screen nor left small.
        float filled = MathF.Max((upperRight.X - lowerLeft.X) / width, (upperRight.Y - lowerLeft.Y) / height);
        Assert.Equal(1f / 1.15f, filled, 3);

        // A drag of 100 pixels moves the ground 100 pixels on screen, up and down as across.
        var centre = camera.Centre;
        camera.DragBy(new Vector2(0f, 100f));
        Assert.Equal(centre.Y - 100f * camera.MetresPerPixel, camera.Centre.Y, 3);
        var ground = new Vector3(10f, 0f, 10f);
        var before = camera.ToScreen(ground);
        camera.DragBy(new Vector2(0f, 100f));
        Assert.Equal(before.Y + 100f, camera.ToScreen(ground).Y, 1);
    }
}
