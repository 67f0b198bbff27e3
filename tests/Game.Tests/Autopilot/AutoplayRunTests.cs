/*
 * Runs the desktop application headless with autoplay on and checks its exit code, its output and
 * the world it leaves behind. What is expected depends on the content: with a level 1 present the
 * autopilot must win it, otherwise it must leave the pointer alone. Observe is passed to either
 * run and supplies the world and the count of held frames that the checks use.
 */
using _Project;
using Desktop;
using Engine.Core;
using Engine.Scenes;
using Game.Tests.Desktop;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary><c>driftpaint --autoplay</c>: the executable hands the game to the autopilot.</summary>
public sealed class AutoplayRunTests
{
    private readonly ITestOutputHelper _output;

    public AutoplayRunTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// The build order may name a scene whose file is absent, so both the entry at index 1 and its
    /// file are required.
    /// </summary>
    private static bool BuildHasLevelOne()
    {
        var world = GameWorld.Create();
        var order = world.Scenes.BuildOrder;
        return order.Count > 1 && world.Assets.Content.Exists(SceneManager.SceneFilePath(order[1]));
    }

    [Fact]
    public void A_headless_autoplay_run_wins_the_first_level_or_keeps_its_hands_off_a_build_without_one()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        World? played = null;
        int heldFrames = 0;
        void Observe(World world)
        {
            played = world;
            // Sampled at the end of each frame, so heldFrames counts frames held, not presses.
            world.EndOfFrame += () => heldFrames += world.Input.PointerHeld ? 1 : 0;
        }

        if (!BuildHasLevelOne())
        {
            _output.WriteLine("the build has no level 1 yet: the autopilot runs in the start scene, where there is no car");
            int startCode = DesktopApp.Run(
                ["--headless", "--frames", "120", "--autoplay", "--data-dir", folder.Path], output, error, _ => null, Observe);
            Assert.Equal(ExitCodes.Ok, startCode);
            Assert.Equal(0, heldFrames);
            return;
        }

        // At 60 frames a second, 1800 frames give the level 30 s to end.
        int code = DesktopApp.Run(
            ["--headless", "--frames", "1800", "--level", "1", "--seed", "5", "--autoplay", "--data-dir", folder.Path],
            output,
            error,
            _ => null,
            Observe);
        _output.WriteLine(error.ToString());

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("[info] driftpaint headless run (autopilot), seed 5", output.ToString(), StringComparison.Ordinal);
        var checker = played!.FindObjectOfType<ProgressionChecker>(includeInactive: true);
        Assert.NotNull(checker);
        Assert.True(checker.gameOver, $"the level had not ended after 30 s, at {checker.progress:P1} painted");
        Assert.InRange(checker.stars, 1, 3);
        Assert.True(heldFrames > 0);
    }
}
