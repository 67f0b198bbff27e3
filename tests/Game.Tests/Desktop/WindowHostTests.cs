using System.Numerics;
using Desktop;
using Game.Tests.Desktop.Rendering;

namespace Game.Tests.Desktop;

/// <summary>The real window under a display (xvfb-run in CI): the screenshot is the game's upright portrait picture.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WindowHostTests
{
    [WindowFact]
    public void TheScreenshotIsTheUprightPortraitPictureOfTheChosenFrame()
    {
        using var folder = new TempFolder();
        string shot = folder.File("shots/frame5.png");
        var output = new StringWriter();
        var error = new StringWriter();
        int framesSeen = 0;

        int code = DesktopApp.Run(
            ["--screenshot", shot, "--screenshot-frame", "5", "--debug-draw", "--fps", "0", "--data-dir", folder.Path],
            output,
            error,
            Environment.GetEnvironmentVariable,
            world =>
            {
                // A root at the origin and a child 5 m ahead of it (+z): seen from above, the child is higher up.
                var car = world.CreateObject("car");
                world.CreateObject("ahead", car.Transform).Transform.LocalPosition = new Vector3(0, 0, 5);
                world.EndOfFrame += () => framesSeen++;
            });

        Assert.True(code == 0, error.ToString());
        Assert.Equal(5, framesSeen);
        var picture = PngPicture.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The debug view fits both in a 6 m half-width: 45 px per metre, centred on z = 2.5 m.
        Assert.Equal((255, 196, 61), picture[268, 595]);   // the root's marker, 112 px below the middle
        Assert.Equal((110, 200, 255), picture[268, 369]);  // the child's marker, 112 px above it
        Assert.Equal((34, 40, 52), picture[20, 20]);       // the clear colour away from the grid lines
    }
}
