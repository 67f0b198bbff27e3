using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;
using Engine.UI;

namespace Bench;

/// <summary>
/// Frames of the real level 2 in the HUD's less common states: the car circling off the road with the arrow back to
/// the road shown, and the pause view open with the pointer resting on its Resume button; and the results screen of
/// level 1 once the autopilot has finished it and its stars and coins have flown in. Each frame is the world's step
/// plus the draw list the window builds.
/// </summary>
public static class LevelScreensBenchmarks
{
    private const string SceneName = "Level2";
    private const float Frame = 1f / 60f;

    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("level-off-road-arrow", "a level 2 frame, the car circling off the road, the arrow to the road shown", OffRoad, MustNotAllocate: true);
        yield return new BenchCase("level-paused", "a paused level 2 frame, the pause view open, the pointer on Resume", Paused, MustNotAllocate: true);
        yield return new BenchCase("level-results", "the results screen of level 1 after the autopilot's drive, its animations over", Results, MustNotAllocate: true);
    }

    private static Action OffRoad()
    {
        var world = Level(out var car, out var arrow);
        car.rb!.Position += new Vector3(30f, 0f, 0f);
        car.model!.Position += new Vector3(30f, 0f, 0f);

        // A finger on the left half: the car turns circles where it is.
        world.Input.SetPointer(true, new Vector2(world.Input.ScreenWidth * 0.25f, world.Input.ScreenHeight * 0.5f));
        Run(world, 180);
        if (!arrow.shown)
        {
            throw new InvalidOperationException("the arrow did not show for a car off the road");
        }

        return () => StepAndDraw(world);
    }

    private static Action Paused()
    {
        var world = Level(out _, out _);
        var menu = world.FindObjectOfType<PauseMenu>()!;
        menu.pause();
        var resume = menu.resumeButton!.GetComponent<RectTransform>()!;
        resume.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
        world.Input.SetPointer(false, new Vector2((lowerLeft.X + upperRight.X) / 2f, (lowerLeft.Y + upperRight.Y) / 2f));
        Run(world, 2);
        if (!world.IsPaused)
        {
            throw new InvalidOperationException("the level did not pause");
        }

        return () => StepAndDraw(world);
    }

    private static Action Results()
    {
        // No data folder: the stores stay in memory, and the player's saves are never touched.
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(ContentRoot());
        world.RunStartupSteps();
        var load = world.Scenes.LoadSceneAsync(world.Scenes.GetBuildIndexByName("Level1"));
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            throw new InvalidOperationException($"cannot load Level1: {load.Error}");
        }

        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        for (int i = 0; i < 60 * 600 && autopilot.Checker is not { gameOver: true }; i++)
        {
            host.Driver.RunFrame();
        }

        if (autopilot.Checker is not { gameOver: true })
        {
            throw new InvalidOperationException("the autopilot did not finish level 1 within 600 s");
        }

        // The stars pop and the coins fly for a few seconds; then the screen waits for the player.
        host.Driver.InputSource = null;
        Run(world, 60 * 20);
        return () => StepAndDraw(world);
    }

    private static string ContentRoot() =>
        BenchContent.Find()
        ?? throw new InvalidOperationException("no content/ folder above the benchmark or the working directory");

    /// <summary>Level 2 loaded as the game loads it, run until the car is released; its fuel does not run out.</summary>
    private static World Level(out CarController car, out OffRoadArrow arrow)
    {
        // No data folder: the stores stay in memory, and the player's saves are never touched.
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(ContentRoot());
        world.RunStartupSteps();
        world.Input.SetScreenSize(540, 960);
        var load = world.Scenes.LoadSceneAsync(world.Scenes.GetBuildIndexByName(SceneName));
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            throw new InvalidOperationException($"cannot load {SceneName}: {load.Error}");
        }

        world.Step(Frame);
        car = world.FindObjectOfType<CarController>()!;
        arrow = world.FindObjectOfType<OffRoadArrow>()!;
        world.FindObjectOfType<ProgressionChecker>()!.fuelDrainSpd = 0f;
        for (int i = 0; i < 600 && !car.active; i++)
        {
            StepAndDraw(world);
        }

        return world;
    }

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            StepAndDraw(world);
        }
    }

    private static void StepAndDraw(World world)
    {
        world.Step(Frame);
        world.Ui.BuildDrawList();
    }
}
