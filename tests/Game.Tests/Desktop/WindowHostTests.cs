using System.Numerics;
using Desktop;
using Engine.Core;
using Game.Tests.Desktop.Rendering;

namespace Game.Tests.Desktop;

/// <summary>
/// The real window under a display (xvfb-run in CI): the screenshot is the game's upright portrait picture, drawn at
/// the size the picture has in the window, which the game is told as its screen size.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WindowHostTests
{
    /// <summary>
    /// Runs to a screenshot of frame 5 with the debug view of two markers: a root at the origin and a child 5 m ahead
    /// of it (+z), alone in the world (whatever the start scene holds is switched off). Returns the picture and the
    /// screen size the world was told.
    /// </summary>
    private static (PngPicture Picture, int ScreenWidth, int ScreenHeight) Screenshot(params string[] extraArgs)
    {
        using var folder = new TempFolder();
        string shot = folder.File("shots/frame5.png");
        var error = new StringWriter();
        int framesSeen = 0;
        World? played = null;
        string[] args = ["--screenshot", shot, "--screenshot-frame", "5", "--debug-draw", "--fps", "0", "--data-dir", folder.Path, .. extraArgs];

        int code = DesktopApp.Run(
            args,
            new StringWriter(),
            error,
            Environment.GetEnvironmentVariable,
            world =>
            {
                played = world;
                foreach (var scene in world.Scenes.LoadedScenes.Append(world.Scenes.PersistentScene))
                {
                    foreach (var root in scene.Roots.ToList())
                    {
                        root.GameObject.SetActive(false);
                    }
                }

                var car = world.CreateObject("car");
                world.CreateObject("ahead", car.Transform).Transform.LocalPosition = new Vector3(0, 0, 5);
                world.EndOfFrame += () => framesSeen++;
            });

        Assert.True(code == 0, error.ToString());
        Assert.Equal(5, framesSeen);
        return (PngPicture.Read(shot), played!.Input.ScreenWidth, played.Input.ScreenHeight);
    }

    [WindowFact]
    public void TheScreenshotIsTheUprightPortraitPictureOfTheChosenFrame()
    {
        var (picture, screenWidth, screenHeight) = Screenshot();

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Equal((540, 960), (screenWidth, screenHeight));
        // The debug view fits both in a 6 m half-width: 45 px per metre, centred on z = 2.5 m.
        Assert.Equal((255, 196, 61), picture[268, 595]);   // the root's marker, 112 px below the middle
        Assert.Equal((110, 200, 255), picture[268, 369]);  // the child's marker, 112 px above it
        Assert.Equal((34, 40, 52), picture[20, 20]);       // the clear colour away from the grid lines
    }

    [WindowFact]
    public void ABigWindowIsDrawnAtItsOwnPixelsNotScaledUp()
    {
        // 1080x2700 is taller than a tall phone (9:21): the picture is 1080x2520, with bars above and below.
        var (picture, screenWidth, screenHeight) = Screenshot("--window", "1080x2700");

        Assert.Equal((1080, 2520), (picture.Width, picture.Height));
        Assert.Equal((1080, 2520), (screenWidth, screenHeight));
        // Twice the pixels per metre, and the markers keep their size in pixels: laid out, not magnified.
        Assert.Equal((255, 196, 61), picture[538, 1487]);  // the root's marker, 225 px below the middle
        Assert.Equal((255, 196, 61), picture[536, 1488]);  // a 6 px radius, as in the small picture,
        Assert.Equal((34, 40, 52), picture[531, 1490]);    // and no more: 10 px from its centre is clear
        Assert.Equal((110, 200, 255), picture[538, 1036]); // the child's marker, 225 px above it
    }

    [WindowFact]
    public void A_window_shaped_like_a_tall_phone_gives_the_game_a_screen_of_that_shape()
    {
        var (picture, screenWidth, screenHeight) = Screenshot("--window", "540x1170");

        Assert.Equal((540, 1170), (picture.Width, picture.Height)); // no bars above and below
        Assert.Equal((540, 1170), (screenWidth, screenHeight));
        Assert.Equal((255, 196, 61), picture[268, 700]);   // the root's marker, 112 px below the middle
        Assert.Equal((110, 200, 255), picture[268, 474]);  // the child's marker, 112 px above it
        Assert.Equal((34, 40, 52), picture[20, 20]);       // the clear colour up to the top edge
    }

    [WindowFact]
    public void A_landscape_window_shows_the_world_across_its_width_while_the_game_keeps_its_portrait_screen()
    {
        var (picture, screenWidth, screenHeight) = Screenshot("--window", "1920x1080");

        Assert.Equal((1920, 1080), (picture.Width, picture.Height));
        Assert.Equal((608, 1080), (screenWidth, screenHeight)); // the interface's column, as tall as the window
        Assert.Equal((255, 196, 61), picture[958, 767]); // the root's marker, 225 px below the middle of the whole picture
        Assert.NotEqual((0, 0, 0), picture[20, 540]); // no black bar at the side: the world is drawn there
    }
}
